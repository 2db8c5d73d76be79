/*
 * Checks that layers, the collision matrix and the trigger flag decide which colliders meet, both
 * from the start and after a change while the simulation runs. Each test builds a floor and boxes
 * with the PhysicsScene helpers, runs some simulated seconds and judges by height: a resting crate
 * of size 0.5 has its centre near 0.25, a falling one ends far below the floor. ReportLog entries
 * show which contacts were reported.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using static VrArcade.Engine.Tests.Physics.PhysicsScene;

namespace VrArcade.Engine.Tests.Physics;

public class LayerTests
{
    private const int Ground = 9;
    private const int Ghost = 8;

    [Fact]
    public void The_collision_matrix_decides_which_layers_touch()
    {
        var host = new GameHost();
        host.Physics.SetLayerCollision(Ghost, Ground, false);
        // Set as Ghost with Ground but read the other way round: the order of a pair must not
        // matter, and a layer's meeting with itself stays as it was.
        Assert.False(host.Physics.GetLayerCollision(Ground, Ghost));
        Assert.True(host.Physics.GetLayerCollision(Ghost, Ghost));
        ReportLog floorLog = Floor(host, Ground).AddComponent<ReportLog>();
        SceneObject solid = Box(host, "Solid", new Vector3(-2, 1, 0), new Vector3(0.5f), body: true);
        SceneObject ghost = Box(host, "Ghost", new Vector3(2, 1, 0), new Vector3(0.5f), body: true, layer: Ghost);
        // Placed in the ghost's path below the floor and on the floor's layer. Its empty log shows
        // that the matrix holds back trigger reports too, not just solid contacts.
        ReportLog sensorLog = Box(host, "Sensor", new Vector3(2, -1, 0), new Vector3(1), trigger: true, layer: Ground).AddComponent<ReportLog>();

        Run(host, 1.5f);

        Assert.InRange(solid.Transform.Position.Y, 0.2f, 0.3f);
        Assert.True(ghost.Transform.Position.Y < -3f);
        Assert.Equal(["Solid"], floorLog.Entries.FindAll(e => e.Kind == "CollisionBegin").ConvertAll(e => e.Other));
        Assert.Empty(sensorLog.Entries);
    }

    [Fact]
    public void A_layer_change_at_run_time_ends_the_contact()
    {
        var host = new GameHost();
        host.Physics.SetLayerCollision(Ghost, Ground, false);
        Floor(host, Ground);
        SceneObject crate = Box(host, "Crate", new Vector3(0, 0.3f, 0), new Vector3(0.5f), body: true);
        ReportLog log = crate.AddComponent<ReportLog>();
        Run(host, 2f);
        Assert.InRange(crate.Transform.Position.Y, 0.2f, 0.3f);

        crate.Layer = Ghost;
        // A crate at rest may be asleep and would then hang where it is, so it is woken to let
        // gravity act on it again.
        crate.GetComponent<RigidBody>()!.WakeUp();
        Run(host, 1f);

        Assert.True(crate.Transform.Position.Y < -1f);
        // Parting by a layer change must be reported like any other parting, and only once.
        Assert.Equal(1, log.Count("CollisionEnd"));
    }

    public static TheoryData<string, bool> PairChanges => new()
    {
        { "crate moved to a layer apart from the floor", true },
        { "crate's collider made a trigger", true },
        { "the matrix parts the crate's layer from the floor", true },
        { "floor moved to a layer apart from the crate", true },
        { "a trigger added below the crate", false },
        { "crate moved to a layer apart and back before a step", false },
    };

    /// <summary>The solver's pair filter keeps what it knows of each body's colliders: each change the game makes must reach it.</summary>
    [Theory]
    [MemberData(nameof(PairChanges))]
    public void A_resting_crate_falls_through_the_floor_only_once_they_no_longer_meet(string change, bool falls)
    {
        var host = new GameHost();
        host.Physics.SetLayerCollision(Ghost, Ground, false);
        // Sets layer 0, the crate's, apart from Ghost as well, so that the case which moves the
        // floor to Ghost also parts the two.
        host.Physics.SetLayerCollision(Ghost, 0, false);
        SceneObject floor = Floor(host, Ground);
        SceneObject crate = Box(host, "Crate", new Vector3(0, 0.3f, 0), new Vector3(0.5f), body: true);
        // Lets the crate settle first, so the pair has already met when the change comes and an
        // outdated filter would show.
        Run(host, 2f);
        switch (change)
        {
            case "crate moved to a layer apart from the floor":
                crate.Layer = Ghost;
                break;
            case "crate's collider made a trigger":
                crate.GetComponent<BoxCollider>()!.IsTrigger = true;
                break;
            case "the matrix parts the crate's layer from the floor":
                host.Physics.SetLayerCollision(0, Ground, false);
                break;
            case "floor moved to a layer apart from the crate":
                floor.Layer = Ghost;
                break;
            case "a trigger added below the crate":
                SceneObject sensor = host.CreateObject("Sensor");
                // The sensor takes the crate's own position and becomes its child. A trigger added
                // there must not stop the crate's solid collider from holding it up.
                sensor.Transform.SetParent(crate.Transform, keepWorldPose: false);
                BoxCollider collider = sensor.AddComponent<BoxCollider>();
                collider.Size = new Vector3(0.2f);
                collider.IsTrigger = true;
                break;
            default:
                // Two changes with no step between them cancel out, so the crate must stay on the
                // floor.
                crate.Layer = Ghost;
                crate.Layer = 0;
                break;
        }
        crate.GetComponent<RigidBody>()!.WakeUp();
        Run(host, 1f);

        // Cases marked false matter as much as the others: they catch a filter that lets go of the
        // floor on any change at all.
        Assert.Equal(falls, crate.Transform.Position.Y < -1f);
    }
}
