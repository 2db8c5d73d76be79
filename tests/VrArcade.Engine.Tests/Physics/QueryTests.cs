/*
 * Checks overlap and ray queries against small hand-placed scenes whose right answers follow from
 * the geometry. The overlap test scatters tiny spheres in and around a turned box and compares the
 * names found under different masks and trigger settings. The ray tests line boxes up along z and
 * check which one is hit, at what distance, and that the ray ends at its given length.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using static VrArcade.Engine.Tests.Physics.PhysicsScene;

namespace VrArcade.Engine.Tests.Physics;

public class QueryTests
{
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 4);

    [Fact]
    public void A_rotated_box_finds_what_lies_inside_and_not_what_lies_beyond_its_corners()
    {
        var host = new GameHost();
        // Box of half extents (1, 0.5, 1) turned 45 degrees about y: its bounds reach 1.41 along x and z.
        Vector3 Local(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), Turned);
        // Coordinates in the box's own frame are turned into world space, so 0.9, 0.4 and 0.9 stay
        // below the half extents 1, 0.5 and 1.
        Marker(host, "near corner", Local(0.9f, 0.4f, 0.9f));
        Marker(host, "centre", Vector3.Zero);
        // 0.2 past the face, more than the marker's radius of 0.05, so the sphere does not touch
        // the box.
        Marker(host, "beyond face", Local(1.2f, 0, 0));
        // Lies 1.70 from the centre along a diagonal on which the turned box ends at 1. Both
        // coordinates are below 1.41, so a test against the bounds alone would wrongly report it.
        Marker(host, "in bounds, outside box", new Vector3(1.2f, 0, 1.2f));
        Marker(host, "above", new Vector3(0, 0.7f, 0));
        Marker(host, "other layer", Local(-0.5f, 0, 0.5f), layer: 6);
        Marker(host, "trigger", Local(0.5f, 0, -0.5f), trigger: true);

        // Clearing bit 6 removes the marker on layer 6 and leaves the other layers in the mask.
        Assert.Equal(["near corner", "centre", "trigger"], Query(PhysicsWorld.AllLayers & ~(1 << 6), includeTriggers: true));
        Assert.Equal(["near corner", "centre"], Query(PhysicsWorld.AllLayers & ~(1 << 6), includeTriggers: false));
        Assert.Equal(["other layer"], Query(1 << 6, includeTriggers: true));

        List<string> Query(int mask, bool includeTriggers)
        {
            var found = new List<Collider>();
            host.Physics.OverlapBox(Vector3.Zero, new Vector3(1, 0.5f, 1), Turned, mask, found, includeTriggers);
            List<string> names = found.ConvertAll(c => c.Name);
            // Sorted into the order of placement, so the assertions do not depend on the order in
            // which the query returns colliders.
            names.Sort((a, b) => Order(a).CompareTo(Order(b)));
            return names;
        }

        static int Order(string name) => Array.IndexOf(["near corner", "centre", "beyond face", "in bounds, outside box", "above", "other layer", "trigger"], name);
    }

    /// <summary>
    /// Columns: label, layer mask, triggers included, expected name (null for a miss) and distance
    /// to the near face. The trigger gives 2 - 0.1 = 1.9, the wall 4 - 0.25 = 3.75 and the far box
    /// 8.5 - 1 = 7.5.
    /// </summary>
    public static TheoryData<string, int, bool, string?, float> Rays => new()
    {
        { "first in line", PhysicsWorld.AllLayers, true, "Trigger", 1.9f },
        { "triggers skipped", PhysicsWorld.AllLayers, false, "Wall", 3.75f },
        { "layer masked out", ~(1 << 3), false, "Far", 7.5f },
        { "nothing on the mask", 1 << 9, true, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_reports_the_first_collider_it_may_hit(string _, int mask, bool includeTriggers, string? expected, float distance)
    {
        var host = new GameHost();
        Box(host, "Trigger", new Vector3(0, 0, 2), new Vector3(1, 1, 0.2f), trigger: true);
        Box(host, "Wall", new Vector3(0, 0, 4), new Vector3(1, 1, 0.5f), layer: 3);
        // Half size 0.5 doubled by the object's scale: the face is 1 m before its centre.
        SceneObject far = Box(host, "Far", new Vector3(0, 0, 8.5f), Vector3.One);
        far.Transform.LocalScale = new Vector3(2);
        host.Step(Step);

        // The direction has length 2, yet lengths must be measured in world units: the trigger is
        // expected at 1.9, not at 0.95 direction lengths.
        bool hit = host.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), 20f, mask, out RaycastHit result, includeTriggers);

        Assert.Equal(expected is not null, hit);
        if (hit)
        {
            Assert.Equal(expected, result.Collider.Name);
            Assert.Equal(distance, result.Distance, 3);
            Assert.Equal(distance, result.Point.Z, 3);
            // The ray travels along +z, so the face it meets must look back along -z.
            Assert.True(result.Normal.Z < -0.99f);
        }
    }

    [Fact]
    public void A_ray_stops_at_its_length()
    {
        var host = new GameHost();
        Box(host, "Wall", new Vector3(0, 0, 4), Vector3.One);
        // The near face is at 4 - 0.5 = 3.5: a ray of 3 stops short of it and one of 4 reaches it.
        Assert.False(host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3f, PhysicsWorld.AllLayers, out _));
        Assert.True(host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, PhysicsWorld.AllLayers, out _));
    }

    /// <summary>
    /// Gets no RigidBody, so a marker stays where it is put and its position can be compared
    /// directly with the query box.
    /// </summary>
    private static void Marker(GameHost host, string name, Vector3 position, int layer = 0, bool trigger = false)
    {
        SceneObject marker = host.CreateObject(name);
        marker.Layer = layer;
        marker.Transform.Position = position;
        SphereCollider sphere = marker.AddComponent<SphereCollider>();
        sphere.Radius = 0.05f;
        sphere.IsTrigger = trigger;
    }
}
