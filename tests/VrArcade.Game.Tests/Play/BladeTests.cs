/*
 * Checks how a blade and a simpler test slicer cut targets into two halves, using real templates
 * placed at chosen distances. A cut is armed either by setting isTouched directly or by letting a
 * target meet the blade, and the next steps of the host carry it out. The tests then look at the
 * target's "Main" child, the score and the new root objects that are the halves. The helpers at
 * the end place the blade and find these objects.
 */
using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Game.Play;

namespace VrArcade.Game.Tests.Play;

public sealed class BladeTests : TargetRangeTest
{
    [Fact]
    public void One_touch_cuts_everything_in_the_box_for_14_points_each_and_nothing_else()
    {
        Slicer slicer = Sword(new Vector3(0, 1.5f, 1));
        // The cutting box reaches 1 m either way along the sword (world z here) and 0.1 m across.
        SceneObject near = MainOf(Still("Cube Target", new Vector3(0, 1.5f, 1.6f)));
        // Near and far sit 0.6 m on either side of the box centre at z = 1, so both ends of the
        // box are tested.
        SceneObject far = MainOf(Still("Cube Target", new Vector3(0, 1.5f, 0.4f)));
        SceneObject outside = MainOf(Still("Cube Target", new Vector3(0, 1.5f, 2.6f)));
        SceneObject beside = MainOf(Still("Cube Target", new Vector3(0.5f, 1.5f, 1.2f)));
        SceneObject offLayer = MainOf(Still("Cube Target", new Vector3(0, 1.5f, 1.2f)));
        // This cube lies only 0.2 m from the centre, inside the box's reach, so its layer alone
        // must spare it.
        offLayer.Layer = 0;
        Host.Step(Frame);

        slicer.isTouched = true;
        Host.Step(Frame);

        Assert.False(slicer.isTouched);
        Assert.True(near.IsDestroyed);
        Assert.True(far.IsDestroyed);
        Assert.False(outside.IsDestroyed);
        Assert.False(beside.IsDestroyed);
        Assert.False(offLayer.IsDestroyed);
        // Two cubes at 14 points give 28, and two halves from each give the 4 counted next. A cut
        // of any of the three spared cubes would change both numbers.
        Assert.Equal(28, NormalScore);
        Assert.Equal(4, Halves().Count);
    }

    [Fact]
    public void The_halves_start_at_the_source_fly_against_its_motion_and_vanish_after_two_seconds()
    {
        Slicer slicer = Sword(new Vector3(0, 1.5f, 1));
        SceneObject cube = Still("Cube Target", new Vector3(0, 1.5f, 1.5f));
        cube.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, -3);
        // Fetched before the step, because the cut destroys this child and the test still needs
        // the reference to check that.
        SceneObject main = MainOf(cube);

        // The cube stands in the blade's trigger volume: that touch arms the cut.
        Host.Step(GameFrame);
        // Read after the step, since the cube itself moves: 3 m/s over 0.02 s is 0.06 m, within
        // the 0.1 m allowed below.
        Vector3 sourcePosition = cube.Transform.Position;

        List<SceneObject> halves = Halves();
        Assert.Equal(2, halves.Count);
        foreach (SceneObject half in halves)
        {
            Assert.True(Vector3.Distance(sourcePosition, half.Transform.Position) < 0.1f);
            MeshCollider hull = half.GetComponent<MeshCollider>()!;
            Assert.True(hull.Convex);
            Assert.False(hull.UsesFallbackBox);
            Assert.Contains(Host.Assets.Get<Material>("CutFace"), half.GetComponent<MeshRenderer>()!.Materials);
        }
        Assert.True(main.IsDestroyed);
        // The lifetime is measured from the end of the cutting frame. One more 0.02 s frame and
        // then 1/64 s frames follow, so the end can fall at 0.02 + 127/64 = 2.004 s, which rounds
        // to 2.0 at one decimal.
        double cut = Host.Time.Now;
        Host.Step(GameFrame);
        foreach (SceneObject half in halves)
        {
            Vector3 v = half.GetComponent<RigidBody>()!.Velocity;
            // Against the source's motion, plus 0 or 3/mass m/s along each axis from the random push.
            Assert.True(v.Z > 2.5f, $"half velocity {v}");
        }
        // The 3 s limit only stops a hang; the exact time is judged by the next assertion.
        double gone = StepUntil(() => halves.TrueForAll(h => h.IsDestroyed), 3);
        Assert.Equal(2.0, gone - cut, 1);
    }

    [Fact]
    public void A_touch_with_nothing_in_the_box_only_clears_the_flag()
    {
        Slicer slicer = Sword(new Vector3(0, 1.5f, 1));
        SceneObject cube = MainOf(Still("Cube Target", new Vector3(3, 1.5f, 1)));

        slicer.isTouched = true;
        Host.Step(Frame);

        Assert.False(slicer.isTouched);
        Assert.False(cube.IsDestroyed);
        Assert.Equal(0, NormalScore);
    }

    [Fact]
    public void A_target_touching_the_blade_arms_the_cut()
    {
        Slicer slicer = Sword(new Vector3(0, 1.5f, 1));
        // Unlike the other cubes, this one is instantiated directly, starts 3 m beyond the hand
        // and has to reach the blade by its own movement. Nothing sets isTouched here, so the
        // points prove that contact alone armed the cut.
        SceneObject cube = MainOf(Host.Instantiate("Cube Target", new Vector3(0, 1.5f, 4), Quaternion.Identity));

        StepUntil(() => cube.IsDestroyed, 3);

        Assert.Equal(14, NormalScore);
    }

    [Fact]
    public void The_test_slicer_cuts_on_space_without_points_placement_or_lifetime()
    {
        SceneObject holder = Host.CreateObject("test slicer");
        holder.Transform.Position = new Vector3(0, 1.5f, 1);
        var test = holder.AddComponent<SliceTest>();
        test.MaterialAfterSlice = Host.Assets.Get<Material>("CutFace");
        // The mask is a bit field, so the layer number has to be shifted into place; the bare
        // number would select other layers.
        test.sliceMask = 1 << GameLayers.Targets;
        // The cutting box runs along the holder's x axis.
        SceneObject main = MainOf(Still("Cube Target", new Vector3(0.5f, 1.5f, 1)));
        Host.Step(GameFrame);

        // The key goes down only after a first frame has run, so the press is a change the slicer
        // sees within the next step.
        Host.Input.SetKey(Engine.Input.Key.Space, true);
        Host.Step(GameFrame);

        Assert.True(main.IsDestroyed);
        Assert.Equal(0, NormalScore);
        List<SceneObject> halves = Halves();
        Assert.Equal(2, halves.Count);
        foreach (SceneObject half in halves)
        {
            // The slicer's own placement: the source's local values, as a root object.
            Assert.Equal(main.Transform.LocalPosition, half.Transform.Position);
            Assert.NotNull(half.GetComponent<RigidBody>());
            Assert.NotNull(half.GetComponent<MeshCollider>());
            Assert.Null(half.GetComponent<DestroyAfterSeconds>());
        }
    }

    /// <summary>
    /// Used where the inherited 1/64 s frame is not wanted: at 0.02 s a second takes 50 frames.
    /// </summary>
    private const float GameFrame = 0.02f;

    /// <summary>
    /// Places the blade's root 0.5 m behind the given point along z, which makes that point the
    /// middle of the cutting box. The Slicer sits somewhere in the template's hierarchy, hence the
    /// search through the children.
    /// </summary>
    private Slicer Sword(Vector3 handPosition)
    {
        SceneObject blade = Host.Instantiate("Blade", handPosition - new Vector3(0, 0, 0.5f), Quaternion.Identity);
        return blade.GetComponentInChildren<Slicer>()!;
    }

    private static SceneObject MainOf(SceneObject target) => target.Transform.Find("Main")!.SceneObject;

    /// <summary>
    /// Finds halves by their name ending, and only among root objects. A half that was given a
    /// parent or another name would be missed, and destroyed ones are left out.
    /// </summary>
    private List<SceneObject> Halves()
    {
        var halves = new List<SceneObject>();
        foreach (SceneObject root in Host.ActiveScene.RootObjects)
        {
            if (!root.IsDestroyed && (root.Name.EndsWith(" upper", StringComparison.Ordinal) || root.Name.EndsWith(" lower", StringComparison.Ordinal)))
            {
                halves.Add(root);
            }
        }
        return halves;
    }
}
