/*
 * Checks what happens when a target is hit: which bullet counts, what it scores and how the broken
 * copy appears and goes. The base class loads the real templates and both score managers, so
 * bullets fly and collide as their templates define, and the scores are read from the live
 * managers. Most cases take a motionless copy from Still, fire from z 1 at a target at z 3 and
 * step the host until something bursts or time runs out.
 */
using System.Numerics;
using VrArcade.Engine.Animation;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Game.Play;

namespace VrArcade.Game.Tests.Play;

public sealed class TargetBurstTests : TargetRangeTest
{
    [Theory]
    [InlineData("Cube Target", "Bullet", true, 18, 0)]
    [InlineData("Cube Target", "BulletNmix", false, 0, 0)]
    [InlineData("Walls Target", "BulletNmix", true, 0, -14)]
    [InlineData("Walls Target", "Bullet", false, 0, 0)]
    public void Only_the_matching_bullet_bursts_a_target_for_its_exact_points(string target, string bullet, bool bursts, int normal, int muros)
    {
        SceneObject copy = Still(target, new Vector3(0, 1.5f, 3));
        Host.Step(Frame);
        // Both children are looked up before the shot, because Main is destroyed by a hit and
        // couldn't be found afterwards.
        SceneObject main = copy.Transform.Find("Main")!.SceneObject;
        SceneObject shattered = copy.Transform.Find("Shattered")!.SceneObject;
        Assert.False(shattered.ActiveSelf);

        Fire(bullet, new Vector3(0, 1.5f, 1));
        // In the rows where nothing bursts, the clock condition ends the wait at 1.5 seconds of
        // host time, well inside the limit of 3.
        StepUntil(() => main.IsDestroyed || Host.Time.Now > 1.5, 3);

        Assert.Equal(bursts, main.IsDestroyed);
        Assert.Equal(bursts, shattered.ActiveSelf);
        // Both totals are compared, so points that went to the wrong manager would fail too.
        Assert.Equal((normal, muros), (NormalScore, MurosScore));
    }

    [Fact]
    public void Other_colliders_burst_nothing()
    {
        SceneObject copy = Still("Cube Target", new Vector3(0, 1.5f, 3));
        SceneObject stranger = Host.CreateObject("stranger");
        stranger.Tag = "BackButton";
        stranger.Transform.Position = new Vector3(0, 1.5f, 2);
        stranger.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = stranger.AddComponent<RigidBody>();
        body.UseGravity = false;
        // At speed 4 for 0.6 seconds the sphere has 2.4 units of travel, more than the 1 unit to
        // the target. With gravity off it keeps its height on the way.
        body.Velocity = new Vector3(0, 0, 4);

        Host.RunFor(0.6, Frame);

        Assert.False(copy.Transform.Find("Main")!.SceneObject.IsDestroyed);
        Assert.Equal(0, NormalScore);
    }

    [Fact]
    public void The_broken_copy_bursts_apart_and_is_removed_one_second_after_the_hit()
    {
        SceneObject copy = Still("Cube Target", new Vector3(0, 1.5f, 3));
        Host.Step(Frame);
        var explode = copy.GetComponent<CubeExplode>()!;
        SceneObject shattered = explode.shatteredObject;

        // Calling the hit directly gives an exact start time, with no bullet flight to allow for.
        explode.IsShot();
        double hit = Host.Time.Now;
        Host.Step(Frame);
        Assert.True(shattered.GetComponent<BurstAnimation>()!.IsPlaying);
        double removed = StepUntil(() => shattered.IsDestroyed, 2);

        Assert.Equal(1.0, removed - hit, 2);
        // The removal takes the broken copy alone; the target's root object stays.
        Assert.False(copy.IsDestroyed);
        Assert.Equal(18, NormalScore);
    }

    [Theory]
    [InlineData("Bullet", 18, 0)]
    [InlineData("BulletNmix", 0, -14)]
    public void A_target_with_its_collider_on_its_own_object_bursts_once_however_often_it_is_hit(string bullet, int normal, int muros)
    {
        // Unlike the game's cube, whose collider goes with the first hit, this one stays to be hit again.
        SceneObject target = Host.CreateObject("target");
        target.Transform.Position = new Vector3(0, 1.5f, 3);
        SceneObject shattered;
        using (Host.BeginCreation())
        {
            // The collider sits on the root, so destroying Main doesn't remove it and later
            // bullets still have something to hit.
            target.AddComponent<BoxCollider>().IsTrigger = true;
            target.AddComponent<RigidBody>().UseGravity = false;
            SceneObject main = Host.CreateObject("Main", target.Transform);
            shattered = Host.CreateObject("Shattered", target.Transform);
            shattered.AddComponent<BurstAnimation>();
            // The bullet name also selects the component that reacts to it, so both kinds of
            // target run through the same steps.
            if (bullet == "Bullet")
            {
                CubeExplode explode = target.AddComponent<CubeExplode>();
                (explode.mainCube, explode.shatteredObject) = (main, shattered);
            }
            else
            {
                CubeExplodeNmix explode = target.AddComponent<CubeExplodeNmix>();
                (explode.mainCube, explode.shatteredObject) = (main, shattered);
            }
        }
        Host.Step(Frame);

        Fire(bullet, new Vector3(0, 1.5f, 1));
        StepUntil(() => shattered.IsDestroyed, 2);
        // From here on the broken copy is gone, so the second and third bullets strike a target
        // that has already burst.
        Fire(bullet, new Vector3(0, 1.5f, 1));
        Host.RunFor(0.5, Frame);
        Fire(bullet, new Vector3(0, 1.5f, 1));
        Host.RunFor(0.5, Frame);

        // Three hits still give one score: 18 and not 54, or -14 and not -42.
        Assert.Equal((normal, muros), (NormalScore, MurosScore));
        Assert.False(target.IsDestroyed);
    }

    /// <summary>
    /// No velocity is set here, so the bullet's template has to carry it from the given point
    /// towards the target.
    /// </summary>
    private void Fire(string bullet, Vector3 from) => Host.Instantiate(bullet, from, Quaternion.Identity);
}
