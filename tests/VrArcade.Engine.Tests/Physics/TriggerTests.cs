/*
 * Checks which trigger reports the physics world sends, to whom and on which fixed step. Each test
 * builds a GameHost of its own, places objects, attaches ReportLog components and advances time,
 * then reads the logged entries by kind, other object's name and step number. A log holds just
 * what arrives after it is attached, so logs go on before the first step. The worked distances
 * rest on a fixed step of 0.02 s.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using static VrArcade.Engine.Tests.Physics.PhysicsScene;

namespace VrArcade.Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class DestroysOwnObjectOnTrigger : Component
    {
        protected internal override void OnTriggerBegin(Collider other) => Destroy(SceneObject);
    }

    [Fact]
    public void A_crossing_is_reported_once_to_both_sides_with_a_stay_every_step_between()
    {
        var host = new GameHost();
        SceneObject gate = Box(host, "Gate", new Vector3(0, 1, 0), new Vector3(1, 1, 1), trigger: true);
        ReportLog gateLog = gate.AddComponent<ReportLog>();
        SceneObject ball = Ball(host, "Ball", new Vector3(-2, 1, 0), 0.1f);
        ReportLog ballLog = ball.AddComponent<ReportLog>();
        RigidBody body = ball.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(2, 0, 0);

        Run(host, 2.5f);

        foreach ((ReportLog log, string other) in new[] { (gateLog, "Ball"), (ballLog, "Gate") })
        {
            Assert.Equal(1, log.Count("TriggerBegin"));
            Assert.Equal(1, log.Count("TriggerEnd"));
            Assert.All(log.Entries, e => Assert.Equal(other, e.Other));
            long begin = log.StepsOf("TriggerBegin")[0];
            long end = log.StepsOf("TriggerEnd")[0];
            List<long> stays = log.StepsOf("TriggerStay");
            // Stays fill the steps strictly between begin and end: with begin at 70 and end at 100
            // the range starts at 71 and holds 29 steps, the last being 99. A missing, doubled or
            // reordered stay fails the comparison.
            Assert.Equal(Enumerable.Range((int)begin + 1, (int)(end - begin - 1)).Select(s => (long)s), stays);
            // 1.2 m of overlap (gate plus ball) at 2 m/s takes 30 steps.
            Assert.InRange(end - begin, 29, 31);
        }
        Assert.Empty(gateLog.Entries.FindAll(e => e.Kind.StartsWith("Collision", StringComparison.Ordinal)));
        Assert.InRange(ball.Transform.Position.X, 2.9f, 3.1f);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside()
    {
        var host = new GameHost();
        Floor(host);
        ReportLog zoneLog = Box(host, "Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true).AddComponent<ReportLog>();
        SceneObject crate = Box(host, "Crate", new Vector3(0, 0.6f, 0), new Vector3(0.5f), body: true);

        Run(host, 5f);

        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping);
        Assert.Equal(1, zoneLog.Count("TriggerBegin"));
        Assert.Equal(0, zoneLog.Count("TriggerEnd"));
        // The newest stay carries the number of the last step run, so reports go on while the body
        // sleeps.
        Assert.Equal(host.Time.FixedStepCount, zoneLog.StepsOf("TriggerStay")[^1]);
    }

    /// <summary>
    /// The stages below build on one another, since the log is never cleared: each count includes
    /// the reports of earlier stages.
    /// </summary>
    [Fact]
    public void A_world_at_rest_still_sees_what_changes_around_its_triggers()
    {
        var host = new GameHost();
        Floor(host);
        SceneObject zone = Box(host, "Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
        ReportLog zoneLog = zone.AddComponent<ReportLog>();
        SceneObject crate = Box(host, "Crate", new Vector3(0, 0.6f, 0), new Vector3(0.5f), body: true);
        Run(host, 5f);
        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping);

        // Everything asleep: a moved trigger, a new body and a disabled collider must still be noticed.
        zone.Transform.Position = new Vector3(10, 1, 0);
        Run(host, 0.1f);
        Assert.Equal(1, zoneLog.Count("TriggerEnd"));

        zone.Transform.Position = new Vector3(0, 1, 0);
        Run(host, 3f);
        Assert.Equal(2, zoneLog.Count("TriggerBegin"));
        Box(host, "Post", new Vector3(1, 0.2f, 1), new Vector3(0.2f), body: true);
        Run(host, 3f);
        Assert.Single(zoneLog.Entries, e => e.Kind == "TriggerBegin" && e.Other == "Post");

        crate.GetComponent<BoxCollider>()!.Enabled = false;
        Run(host, 0.1f);
        // The first end came from moving the zone away, the second from the disabled collider.
        Assert.Equal(2, zoneLog.Entries.FindAll(e => e.Kind == "TriggerEnd" && e.Other == "Crate").Count);
        // With the crate's collider off, the post is the one body left in the zone, so a stay on
        // the last step shows its contact survived.
        Assert.Equal(host.Time.FixedStepCount, zoneLog.StepsOf("TriggerStay")[^1]);
    }

    /// <summary>
    /// At 10.5 m/s a bullet moves 0.21 m per step, less than the 0.25 m over which it overlaps the
    /// 0.2 m target. At 60 m/s it moves 1.2 m per step against 0.07 m of overlap: from z = -3.03
    /// two steps reach -0.63 and the third 0.57, so no step ends inside the target and checking end
    /// positions alone would miss it.
    /// </summary>
    public static TheoryData<string, float, float> Bullets => new()
    {
        { "sphere", 10.5f, 0.2f },
        { "box", 10.5f, 0.2f },
        { "sphere", 60f, 0.02f },
        { "box", 60f, 0.02f },
    };

    [Theory]
    [MemberData(nameof(Bullets))]
    public void A_fast_small_bullet_meets_a_thin_target(string shape, float speed, float thickness)
    {
        var host = new GameHost();
        ReportLog targetLog = Box(host, "Target", new Vector3(0, 1, 0), new Vector3(1, 1, thickness), trigger: true).AddComponent<ReportLog>();
        SceneObject bullet = host.CreateObject("Bullet");
        bullet.Transform.Position = new Vector3(0, 1, -3.03f);
        if (shape == "sphere")
        {
            bullet.AddComponent<SphereCollider>().Radius = 0.025f;
        }
        else
        {
            bullet.AddComponent<BoxCollider>().Size = new Vector3(0.05f);
        }
        RigidBody body = bullet.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, speed);
        ReportLog bulletLog = bullet.AddComponent<ReportLog>();

        // Dividing by the speed gives a run of about 8 m at either speed, from -3.03 to well past
        // the 3 asked for below.
        Run(host, 8f / speed);

        Assert.Equal(1, targetLog.Count("TriggerBegin"));
        Assert.Equal(1, targetLog.Count("TriggerEnd"));
        Assert.Equal(1, bulletLog.Count("TriggerBegin"));
        Assert.True(bullet.Transform.Position.Z > 3f);
    }

    [Fact]
    public void An_object_destroyed_during_the_step_gets_no_more_reports()
    {
        var host = new GameHost();
        ReportLog targetLog = Box(host, "Target", new Vector3(0, 1, 0), new Vector3(1, 1, 0.2f), trigger: true).AddComponent<ReportLog>();
        SceneObject bullet = Ball(host, "Bullet", new Vector3(0, 1, -1), 0.05f);
        bullet.AddComponent<DestroysOwnObjectOnTrigger>();
        // Attached after the destroying component and still expected to stay empty: even the begin
        // report that caused the destruction must not reach it.
        ReportLog bulletLog = bullet.AddComponent<ReportLog>();
        RigidBody body = bullet.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 2);

        // Frames of five fixed steps: the bullet is gone for the rest of its frame, not just after it.
        for (int i = 0; i < 10 && !bullet.IsDestroyed; i++)
        {
            host.Step(5 * Step);
        }
        host.Step(5 * Step);

        Assert.True(bullet.IsDestroyed);
        Assert.Empty(bulletLog.Entries);
        // No stay in between: the target gets its end on the very next step, inside the same
        // frame.
        Assert.Equal(new[] { "TriggerBegin", "TriggerEnd" }, targetLog.Entries.ConvertAll(e => e.Kind));
        Assert.Equal(1, targetLog.Entries[1].Step - targetLog.Entries[0].Step);
    }

    public static TheoryData<string> Removals => new() { "disable collider", "deactivate object", "destroy object", "destroy collider" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_collider_taken_away_leaves_the_world_at_once(string how)
    {
        var host = new GameHost();
        SceneObject zone = Box(host, "Zone", new Vector3(0, 1, 0), new Vector3(2), trigger: true);
        ReportLog zoneLog = zone.AddComponent<ReportLog>();
        SceneObject ball = Ball(host, "Ball", new Vector3(0, 1, 0), 0.2f);
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        ReportLog ballLog = ball.AddComponent<ReportLog>();
        Run(host, 0.1f);
        Assert.Equal(1, zoneLog.Count("TriggerBegin"));
        var found = new List<Collider>();

        switch (how)
        {
            case "disable collider":
                zone.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "deactivate object":
                zone.SetActive(false);
                break;
            case "destroy object":
                Component.Destroy(zone);
                break;
            default:
                Component.Destroy(zone.GetComponent<BoxCollider>()!);
                break;
        }

        // Asked before any further step, so the removal must already show in the query.
        host.Physics.OverlapBox(new Vector3(0, 1, 0), new Vector3(0.5f), Quaternion.Identity, PhysicsWorld.AllLayers, found);
        Assert.Equal(new[] { "Ball" }, found.ConvertAll(c => c.Name));
        Assert.False(host.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, 3.5f, PhysicsWorld.AllLayers, out _));
        int zoneEntries = zoneLog.Entries.Count;
        Run(host, 0.1f);
        // The side taken away hears nothing more, not even an end, while the ball gets one end as
        // its last entry.
        Assert.Equal(zoneEntries, zoneLog.Entries.Count);
        Assert.Equal(1, ballLog.Count("TriggerEnd"));
        Assert.Equal(ballLog.Entries.Count - 1, ballLog.Entries.FindLastIndex(e => e.Kind == "TriggerEnd"));
    }

    [Fact]
    public void A_collider_enabled_again_begins_a_new_contact()
    {
        var host = new GameHost();
        BoxCollider zone = Box(host, "Zone", new Vector3(0, 1, 0), new Vector3(2), trigger: true).GetComponent<BoxCollider>()!;
        ReportLog zoneLog = zone.SceneObject.AddComponent<ReportLog>();
        Ball(host, "Ball", new Vector3(0, 1, 0), 0.2f).GetComponent<RigidBody>()!.UseGravity = false;
        Run(host, 0.1f);

        zone.Enabled = false;
        Run(host, 0.1f);
        zone.Enabled = true;
        Run(host, 0.1f);

        Assert.Equal(2, zoneLog.Count("TriggerBegin"));
        // Enabling makes a second begin, though no end was ever told to this side.
        Assert.Equal(0, zoneLog.Count("TriggerEnd"));
    }

    [Fact]
    public void A_collider_under_a_rigid_body_moves_with_it_and_reports_to_both_objects()
    {
        var host = new GameHost();
        ReportLog zoneLog = Box(host, "Zone", new Vector3(0, 1, 0), new Vector3(1), trigger: true).AddComponent<ReportLog>();
        SceneObject hand = host.CreateObject("Hand");
        hand.Transform.Position = new Vector3(0, 1, -3);
        RigidBody body = hand.AddComponent<RigidBody>();
        body.IsKinematic = true;
        ReportLog handLog = hand.AddComponent<ReportLog>();
        SceneObject finger = host.CreateObject("Finger", hand.Transform);
        finger.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        finger.AddComponent<SphereCollider>().Radius = 0.05f;
        ReportLog fingerLog = finger.AddComponent<ReportLog>();
        // The hand has no collider; the finger's collider finds the body on its parent, and that
        // link is what routes reports to the hand as well.
        Assert.Same(body, finger.GetComponent<SphereCollider>()!.AttachedRigidBody);

        // The finger goes from z = -2.5 to 2.5 in 100 moves of 0.05 m, one fixed step each, so it
        // passes right through the zone, which ends at 0.5.
        for (int i = 0; i < 100; i++)
        {
            hand.Transform.Position += new Vector3(0, 0, 0.05f);
            host.Step(Step);
        }

        foreach (ReportLog log in new[] { zoneLog, handLog, fingerLog })
        {
            Assert.Equal(1, log.Count("TriggerBegin"));
            Assert.Equal(1, log.Count("TriggerEnd"));
        }
        Assert.Equal(handLog.Entries, fingerLog.Entries);
        // The zone is told the object carrying the collider, not the one carrying the body.
        Assert.Equal("Finger", zoneLog.Entries[0].Other);
    }
}
