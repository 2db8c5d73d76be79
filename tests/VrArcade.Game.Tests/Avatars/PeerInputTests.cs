/*
 * Runs malformed or misplaced input from one hand-driven client against full players on a local
 * server. Each test brings players into the Box world, connects the peer, sends, waits for proof
 * that the message was handled and only then asserts, since a check made too early would pass on
 * an unchanged world. The proof is a marker property sent behind the message, or a new entry in
 * the receiver's problem list. Stepping the players does not poll the peer's client, so the wait
 * conditions and Pump do that.
 */
using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Game.Avatars;
using VrArcade.Game.Tests.Online;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Tests.Avatars;

/// <summary>What a peer sends by hand reaches the game's avatars and crates: nothing throws and nothing is taken halfway.</summary>
public sealed class PeerInputTests
{
    [Fact]
    public void Avatar_numbers_from_a_peer_pick_a_model_in_range_and_each_call_replaces_the_one_before_for_late_joiners_too()
    {
        using var online = RealScenes.Start();
        Player ana = online.EnterWithAvatar("Ana", nexts: 1);
        using var mallory = new Mallory(online);
        mallory.Join(online, ana.Service.CurrentRoom!.Name);
        int view = mallory.MakePlayerObject(new Vector3(1.5f, 0, 0));
        // Polled is never null; reading it is what polls the peer's client at each check.
        online.StepUntil(() => mallory.Polled is not null && ana.PlayerObjects.Count == 2, "Ana sees Mallory's player");
        NetworkView copy = ana.CopyOf(mallory.Client.LocalPlayer.ActorNumber);

        // Numbers outside 0 to 3 end at index 0, the Robot. The order matters: "two" follows 3, so
        // a refused call shows as the Alien staying on, where a fallback would show the Robot.
        foreach ((object argument, string model) in new (object, string)[] { (99, "Avatar Robot"), (-7, "Avatar Robot"), (int.MinValue, "Avatar Robot"), (3, "Avatar Alien"), ("two", "Avatar Alien"), (2, "Avatar Knight") })
        {
            mallory.Client.SendRemoteCall(view, "InitializeSelectedAvatarModel", [argument], buffered: true);
            mallory.Delivered(online, ana);
            Pump(online, mallory, 2);
            Assert.Equal([model], copy.WornModels());
            // WornModels looks only under the rig, while a model's head hangs on the avatar's
            // head, so a head left behind by the previous model would show only here.
            Assert.Single(copy.Part("Avatar/Head").Children, c => c.SceneObject.Name == "Head" && c.SceneObject.ActiveSelf);
        }

        // Lea enters after all six calls and can learn the choice only from what was buffered. The
        // last valid number was 2, hence the Knight; Ana's Orb comes from her one press of the
        // next button.
        Player lea = online.EnterWithAvatar("Lea", nexts: 0);
        online.StepUntil(() => mallory.Polled is not null && lea.PlayerObjects.Count == 3, "Lea sees everybody");
        mallory.Delivered(online, lea);
        Pump(online, mallory, 2);
        Assert.Equal(["Avatar Knight"], lea.CopyOf(mallory.Client.LocalPlayer.ActorNumber).WornModels());
        Assert.Equal(["Avatar Orb"], lea.CopyOf(ana).WornModels());
        Assert.Contains(ana.Problems, p => p.StartsWith("Remote call InitializeSelectedAvatarModel on Generic VR Player", StringComparison.Ordinal) && p.EndsWith("arguments (String) do not fit", StringComparison.Ordinal));
        Assert.DoesNotContain(ana.Problems.Concat(lea.Problems), p => p.Contains(" failed in ", StringComparison.Ordinal));
    }

    public static TheoryData<string, object[]> BadUpdates()
    {
        // The root and hands differ from the pose the copy holds when the bad update arrives, so
        // taking even part of it would show as movement.
        object[] good = Update(new Vector3(2, 0, 1), new Vector3(-0.2f, 0.1f, 0.3f));
        object[] Changed(int at, object value)
        {
            // A shallow clone is enough: the slot gets a new object and the boxed values stay
            // untouched, so no row alters another.
            object[] values = (object[])good.Clone();
            values[at] = value;
            return values;
        }
        // Slots follow the order in Update: 1 is the root's direction, 3 the Avatar position, 6
        // the head rotation, 8 the left hand position and 13 the right hand rotation. The short
        // rows hold only valid values, so their length alone must get them refused.
        return new()
        {
            { "a NaN left hand position", Changed(8, new Vector3(float.NaN, 0, 0)) },
            { "an infinite direction", Changed(1, new Vector3(0, float.PositiveInfinity, 0)) },
            { "a NaN rotation", Changed(13, new Quaternion(0, float.NaN, 0, 1)) },
            { "a zero rotation", Changed(6, new Quaternion(0, 0, 0, 0)) },
            { "a float for a vector", Changed(3, 1.5f) },
            { "13 values", good[..13] },
            { "no values but one", good[..1] },
        };
    }

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void A_malformed_pose_update_is_refused_whole_and_the_next_good_one_still_moves_the_copy(string what, object[] values)
    {
        using var online = RealScenes.Start();
        Player ana = online.EnterWithAvatar("Ana", nexts: 0);
        using var mallory = new Mallory(online);
        mallory.Join(online, ana.Service.CurrentRoom!.Name);
        int view = mallory.MakePlayerObject(new Vector3(1.5f, 0, 0));
        online.StepUntil(() => mallory.Polled is not null && ana.PlayerObjects.Count == 2, "Ana sees Mallory's player");
        NetworkView copy = ana.CopyOf(mallory.Client.LocalPlayer.ActorNumber);

        // A stream update may overtake the creation of its object, and is then dropped: send until one is taken.
        online.StepUntil(() =>
        {
            mallory.Stream(view, Update(new Vector3(1, 0, 1), Vector3.Zero));
            _ = mallory.Polled;
            return copy.Transform.Position == new Vector3(1, 0, 1);
        }, "the first good update taken");
        // Repeats of the good update may still be under way; they land before the pose is
        // recorded.
        Pump(online, mallory, 4);
        var before = copy.Pose();

        // Every malformed update is logged when it is taken; sent until it is, in case one is overtaken or lost.
        int problems = ana.Problems.Count;
        online.StepUntil(() =>
        {
            mallory.Stream(view, values);
            _ = mallory.Polled;
            return ana.Problems.Count > problems;
        }, $"{what} taken");
        Pump(online, mallory, 2);
        Assert.True(before.SequenceEqual(copy.Pose()), $"{what} moved the copy");

        // The root must cover the whole two units along z, so this also shows that a refused
        // update does not block later ones.
        online.StepUntil(() =>
        {
            mallory.Stream(view, Update(new Vector3(1, 0, 3), Vector3.Zero));
            _ = mallory.Polled;
            return copy.Transform.Position == new Vector3(1, 0, 3);
        }, "the copy moved by the next good update");
        Assert.DoesNotContain(ana.Problems, p => p.Contains(" failed in ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_grab_call_from_a_client_outside_the_room_changes_nothing()
    {
        using var online = RealScenes.Start();
        Player ana = online.EnterWithAvatar("Ana", nexts: 0);
        Player kiwi = online.EnterWithAvatar("Kiwi", nexts: 0);
        NetworkedGrabbing crate = ana.Object("Grab Table Middle/Crate A").GetComponent<NetworkedGrabbing>()!;
        // The id belongs to the crate in Ana's room; the peer uses it from a room of its own.
        int crateView = crate.GetComponent<NetworkView>()!.ViewId;
        using var mallory = new Mallory(online);
        mallory.Create(online, "Room_elsewhere");

        mallory.Client.SendRemoteCall(crateView, "StartNetworkGrabbing", [], buffered: true);
        mallory.Client.RequestOwnership(crateView);
        // Once the server has handled both, anything it wrongly relayed reaches Ana before a property of Kiwi's.
        mallory.Delivered(online);
        kiwi.Service.LocalPlayer.SetCustomProperties(new() { ["mark"] = 1 });
        online.StepUntil(() => ana.Service.CurrentRoom!.GetPlayer(kiwi.Service.LocalPlayer.ActorNumber)?.CustomProperties.TryGetValue("mark", out object? mark) == true && Equals(mark, 1), "Kiwi's mark seen by Ana");
        Pump(online, mallory, 2);

        foreach (Player player in new[] { ana, kiwi })
        {
            NetworkedGrabbing seen = player.Object("Grab Table Middle/Crate A").GetComponent<NetworkedGrabbing>()!;
            Assert.False(seen.isBeingHeld);
            Assert.Equal(NetworkedGrabbing.FreeLayer, seen.SceneObject.Layer);
            Assert.True(ana.Object("Grab Table Middle/Crate A").GetComponent<NetworkView>()!.IsMine);
            Assert.Empty(player.Problems);
        }
    }

    /// <summary>A still pose update: the root at <paramref name="root"/>, the hands at <paramref name="hand"/>.</summary>
    private static object[] Update(Vector3 root, Vector3 hand)
    {
        Quaternion turn = Rotations.FromEuler(0, 30, 0);
        // Fourteen values in the order the pose stream reads them; head and body carry a rotation
        // only. Zero directions keep lag from shifting the targets, which lets the tests compare
        // positions exactly. The right hand mirrors the left through the origin: (-0.2, 0.1, 0.3)
        // gives (0.2, -0.1, -0.3).
        return
        [
            root, Vector3.Zero, Quaternion.Identity,
            new Vector3(0, 1.6f, 0), Vector3.Zero, Quaternion.Identity,
            turn,
            turn,
            hand, Vector3.Zero, turn,
            -hand, Vector3.Zero, turn,
        ];
    }

    /// <summary>
    /// Polls the peer after each single frame, so its connection is served while the players
    /// advance.
    /// </summary>
    private static void Pump(OnlinePlayers online, Mallory mallory, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            online.StepFor(1);
            _ = mallory.Polled;
        }
    }
}
