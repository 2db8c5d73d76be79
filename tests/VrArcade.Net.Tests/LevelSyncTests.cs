/*
 * Checks how a published level spreads through a room and how a client holds back messages while
 * its dispatch is paused. Both tests use a room creator as master and a second player, and read
 * the order of results from the text events the test listener records.
 */
using System.Numerics;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

public class LevelSyncTests
{
    [Fact]
    public void The_masters_level_reaches_the_room_and_later_joiners_and_only_the_master_publishes()
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_box5");
        var kiwi = harness.InRoom("Room_box5");
        Assert.False(kiwi.Client.PublishLevel("World_Muros_Multiplayer"));

        Assert.True(ana.Client.PublishLevel("World_Box_Multiplayer"));
        harness.WaitUntil(() => kiwi.Listener.Has("level World_Box_Multiplayer"), "kiwi follows");
        // The publisher gets no level event of its own, so code that publishes cannot count on
        // one.
        Assert.DoesNotContain(ana.Events, e => e.StartsWith("level", StringComparison.Ordinal));

        var late = harness.InRoom("Room_box5");
        // The level is already set when the joiner reaches InRoom; no event has to be awaited.
        Assert.Equal("World_Box_Multiplayer", late.Client.CurrentRoom!.Level);
        ana.Client.PublishLevel(6);
        harness.WaitUntil(() => late.Listener.Has("level 6"), "index level reaches the late joiner");
    }

    [Fact]
    public void While_dispatch_is_paused_everything_is_held_back_then_delivered_in_order()
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_box6");
        var kiwi = harness.InRoom("Room_box6");
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        harness.WaitUntil(() => kiwi.Client.CurrentRoom!.Objects.Count == 1, "kiwi has the player");

        kiwi.Client.IsDispatchPaused = true;
        // Cleared after pausing, so the list compared at the end holds only what was held back.
        kiwi.Events.Clear();
        ana.Client.SendRemoteCall(player.ViewId, "InitializeSelectedAvatarModel", [1], buffered: true);
        ana.Client.SetRoomProperties(new PropertyTable { ["round"] = 2 });
        harness.WaitUntil(() => kiwi.Client.HeldCount == 2, "messages arrive while paused");
        var writer = ana.Client.BeginStream(player.ViewId);
        WireValues.Write(writer, Vector3.One);
        ana.Client.SendStream();
        // Waiting for the stream before leaving fixes its place ahead of the removal and the
        // departure.
        harness.WaitUntil(() => kiwi.Client.HeldCount == 3, "stream held");
        ana.Client.LeaveRoom();
        harness.WaitUntil(() => kiwi.Client.HeldCount == 5, "removal and departure held");
        Assert.Empty(kiwi.Events);
        // Room state is held back along with the events: ana has left, yet kiwi still counts two
        // players.
        Assert.Equal(2, kiwi.Client.CurrentRoom!.PlayerCount);

        kiwi.Client.IsDispatchPaused = false;
        // One poll releases the whole queue. The five held messages give six events, because the
        // departure also makes kiwi the master.
        kiwi.Client.Poll();
        Assert.Equal(
        [
            $"call {player.ViewId} InitializeSelectedAvatarModel(1) from 1",
            "room property round=2",
            $"stream {player.ViewId}",
            $"removed {player.ViewId}",
            "player left 1",
            $"master {kiwi.Actor}",
        ], kiwi.Events);
    }
}
