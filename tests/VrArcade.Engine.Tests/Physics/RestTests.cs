/*
 * Lets a crate on a floor and a small box inside a trigger volume fall asleep, makes one change,
 * and checks what a listener hears in the very next step. The change, the listener and the
 * expected report come from a table, and the change string selects a switch case. Report logs on
 * the objects record the step number, which separates the new reports from the older ones.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using static VrArcade.Engine.Tests.Physics.PhysicsScene;

namespace VrArcade.Engine.Tests.Physics;

/// <summary>
/// A step at rest replays the last contacts and trigger overlaps and ends nothing: each change the
/// game can make while everything sleeps must still reach the reports of the next step.
/// </summary>
public class RestTests
{
    private const int Apart = 5;

    /// <summary>
    /// The second column is a key into the test's logs; the third is the report's kind and the
    /// other object's name. "nothing" matches no switch case, so those rows check that resting
    /// pairs still send their Stay reports.
    /// </summary>
    public static TheoryData<string, string, string> Changes => new()
    {
        // change, the log that hears of it, the report expected in the next step
        { "nothing", "Floor", "CollisionStay Crate" },
        { "nothing", "Volume", "TriggerStay Sleeper" },
        { "crate's collider disabled", "Floor", "CollisionEnd Crate" },
        { "crate destroyed", "Floor", "CollisionEnd Crate" },
        { "crate's layer no longer meets the floor", "Floor", "CollisionEnd Crate" },
        { "layers set apart", "Floor", "CollisionEnd Crate" },
        { "crate woken", "Floor", "CollisionStay Crate" },
        { "crate lifted", "Floor", "CollisionEnd Crate" },
        { "crate starts listening", "Crate", "CollisionStay Floor" },
        { "sleeper's collider disabled", "Volume", "TriggerEnd Sleeper" },
        { "volume moved away", "Volume", "TriggerEnd Sleeper" },
        { "a box put in the volume", "Volume", "TriggerBegin Newcomer" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_made_while_everything_sleeps_reaches_the_next_reports(string change, string listener, string expected)
    {
        var host = new GameHost();
        var logs = new Dictionary<string, ReportLog> { ["Floor"] = Floor(host).AddComponent<ReportLog>() };
        SceneObject crate = Box(host, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        // Spans x from 4 to 6 and y from 0 to 1, so the sleeper at (5, 0.25, 0) lies wholly inside
        // it and away from the crate.
        SceneObject volume = Box(host, "Volume", new Vector3(5, 0.5f, 0), new Vector3(2, 1, 2), trigger: true);
        logs["Volume"] = volume.AddComponent<ReportLog>();
        SceneObject sleeper = Box(host, "Sleeper", new Vector3(5, 0.25f, 0), new Vector3(0.5f), body: true);
        Run(host, 3f);
        // Precondition of each row: if either body were still awake, the change would not be
        // tested against a world at rest.
        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping);
        Assert.True(sleeper.GetComponent<RigidBody>()!.IsSleeping);
        // A few steps at rest first, so the change meets the replay.
        Run(host, 0.1f);

        switch (change)
        {
            case "crate's collider disabled":
                crate.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "crate destroyed":
                host.Destroy(crate);
                break;
            case "crate's layer no longer meets the floor":
                // The layer rule goes first, while the crate is still on layer 0 and unaffected.
                // The steps in between leave the crate's own layer as the one change the next step
                // sees.
                host.Physics.SetLayerCollision(0, Apart, false);
                Run(host, 0.1f);
                crate.Layer = Apart;
                break;
            case "layers set apart":
                // The reverse order: layer 5 still meets the floor here, so contact goes on until
                // the rule changes.
                crate.Layer = Apart;
                Run(host, 0.1f);
                host.Physics.SetLayerCollision(0, Apart, false);
                break;
            case "crate woken":
                crate.GetComponent<RigidBody>()!.WakeUp();
                break;
            case "crate lifted":
                // The crate's underside is now at 2.5, clear of the floor, so one step cannot
                // bring it back into contact.
                crate.Transform.Position = new Vector3(0, 3, 0);
                break;
            case "crate starts listening":
                // Added in the middle of a contact, so the row expects a Stay report, not a Begin.
                logs["Crate"] = crate.AddComponent<ReportLog>();
                break;
            case "sleeper's collider disabled":
                sleeper.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "volume moved away":
                // The volume now starts at x = 9, while the sleeper, which did not move itself,
                // ends at 5.25.
                volume.Transform.Position = new Vector3(10, 0.5f, 0);
                break;
            case "a box put in the volume":
                // Covers x from 5.35 to 5.65 and z from 0.35 to 0.65: inside the volume but clear
                // of the sleeper, so the overlap comes from the newcomer alone.
                Box(host, "Newcomer", new Vector3(5.5f, 0.25f, 0.5f), new Vector3(0.3f), body: true);
                break;
        }
        // Noted before the single step, so the filter below drops the reports gathered while
        // settling, which would otherwise satisfy several rows.
        long before = host.Time.FixedStepCount;
        host.Step(Step);

        List<string> reports = logs[listener].Entries.FindAll(e => e.Step > before).ConvertAll(e => $"{e.Kind} {e.Other}");
        Assert.Contains(expected, reports);
        // Waking a body must not look as if it had left the floor, so the Stay report alone is not
        // enough here.
        if (change == "crate woken")
        {
            Assert.DoesNotContain("CollisionEnd Crate", reports);
        }
    }
}
