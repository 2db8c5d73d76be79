/*
 * Follows rooms through their life with real clients on a test server: what a late joiner is
 * given, what a player keeps between rooms, and what remains when a player goes. The tests act
 * through one client, wait until another has seen the effect, and then compare recorded events,
 * often as a whole list, so an extra or misplaced callback fails as well. Requests are only sent
 * when called, which is why a wait stands between an action and what relies on it.
 */
using System.Numerics;
using VrArcade.Net.Client;

namespace VrArcade.Net.Tests;

public class RoomTests
{
    [Fact]
    public void A_late_joiner_gets_objects_properties_and_buffered_calls_in_order()
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_box7", new PropertyTable { ["map"] = "box" }, nickname: "Ana");
        ana.Client.SetLocalPlayerProperties(new PropertyTable { ["Avatar_Selection_Number"] = 2 });
        var player = ana.Client.Instantiate("Generic VR Player", new Vector3(1, 0, 2), Quaternion.Identity, 0, [7, "x"])!;
        ana.Client.SendRemoteCall(player.ViewId, "InitializeSelectedAvatarModel", [2], buffered: true);
        // Sent unbuffered as the counter-example: it must be missing from what the late joiner
        // receives.
        ana.Client.SendRemoteCall(player.ViewId, "NotKept", [], buffered: false);
        var cube = ana.Client.Instantiate("Cube", Vector3.Zero, Quaternion.Identity, 3, null)!;
        ana.Client.SendRemoteCall(cube.ViewId, "StartNetworkGrabbing", [], buffered: true);
        ana.Client.SendRemoteCall(cube.ViewId, "StopNetworkGrabbing", [], buffered: true);
        ana.Client.SetRoomProperties(new PropertyTable { ["round"] = 3 });
        // This property is set last, so seeing it come back is the sign that the server has
        // handled the requests before it.
        harness.WaitUntil(() => ana.Listener.Has("room property round=3"), "room property set");

        var kiwi = harness.InRoom("Room_box7", "Kiwi");
        // Three is the number of buffered calls: one on the player and two on the cube.
        harness.WaitUntil(() => kiwi.Listener.Count("call") == 3 && ana.Listener.Count("entered") == 1, "buffered calls replayed");

        // Each object must come before the calls made on it. The list has no property lines, as a
        // joiner finds properties already in the room and is not told of them as changes.
        Assert.Equal(
        [
            "connected", "master", "joined",
            $"object {player.ViewId} Generic VR Player owner 1",
            $"call {player.ViewId} InitializeSelectedAvatarModel(2) from 1",
            $"object {cube.ViewId} Cube owner 1",
            $"call {cube.ViewId} StartNetworkGrabbing() from 1",
            $"call {cube.ViewId} StopNetworkGrabbing() from 1",
        ], kiwi.Events);
        var room = kiwi.Client.CurrentRoom!;
        Assert.Equal(3, room.CustomProperties["round"]);
        Assert.Equal(2, room.GetPlayer(ana.Actor)!.CustomProperties["Avatar_Selection_Number"]);
        Assert.Equal("Ana", room.GetPlayer(ana.Actor)!.Nickname);
        Assert.Equal(new object?[] { 7, "x" }, room.Objects[player.ViewId].InstantiationData);
        Assert.Equal((new Vector3(1, 0, 2), (byte)3), (room.Objects[player.ViewId].Position, room.Objects[cube.ViewId].InterestGroup));
        // Being ana's last event, it also shows that the replay to kiwi was not repeated to her.
        Assert.Equal($"entered {kiwi.Actor} Kiwi", ana.Events[^1]);
    }

    [Fact]
    public void Player_properties_stay_on_the_client_across_rooms()
    {
        using var harness = new Harness();
        var ana = harness.Connected();
        // Set before any room exists, so the value has to be held by the client and carried into
        // each room it enters.
        ana.Client.SetLocalPlayerProperties(new PropertyTable { ["Avatar_Selection_Number"] = 1 });
        ana.Client.CreateRoom("Room_a", new RoomOptions());
        harness.WaitUntil(() => ana.Client.State == ClientState.InRoom, "in room a");
        ana.Client.LeaveRoom();
        harness.WaitUntil(() => ana.Client.State == ClientState.OnMaster, "back on master");

        var host = harness.InNewRoom("Room_b");
        ana.Client.JoinRoom("Room_b");
        harness.WaitUntil(() => host.Client.CurrentRoom!.PlayerCount == 2 && ana.Client.State == ClientState.InRoom, "ana in room b");
        // Read from the host's copy, which shows that the value travelled with the join to room b.
        Assert.Equal(1, host.Client.CurrentRoom!.GetPlayer(ana.Actor)!.CustomProperties["Avatar_Selection_Number"]);
        Assert.Equal(1, ana.Client.LocalPlayer.CustomProperties["Avatar_Selection_Number"]);
    }

    /// <summary>
    /// The ways to go, from an orderly leave to a silent loss. The outcome for those who stay must
    /// be the same.
    /// </summary>
    public enum Departure
    {
        LeaveRoom,
        Disconnect,
        /// <summary>
        /// The server gets no message in this case and learns of the loss only when the connection
        /// times out.
        /// </summary>
        SocketClosedWithoutGoodbye,
    }

    [Theory]
    [InlineData(Departure.LeaveRoom)]
    [InlineData(Departure.Disconnect)]
    [InlineData(Departure.SocketClosedWithoutGoodbye)]
    public void A_departed_player_and_its_objects_and_calls_vanish_and_the_master_role_passes_on(Departure departure)
    {
        // The short timeout lets the silent case finish within the 3 seconds allowed below.
        using var harness = new Harness(disconnectTimeoutMs: 800);
        var ana = harness.InNewRoom("Room_box9");
        var kiwi = harness.InRoom("Room_box9");
        var anaObject = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        var kiwiObject = kiwi.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        harness.WaitUntil(() => ana.Client.CurrentRoom!.Objects.Count == 2, "ana has kiwi's object");
        // Aimed at kiwi's object, which outlives ana. The buffered call must therefore go because
        // its sender left, not because its object did.
        ana.Client.SendRemoteCall(kiwiObject.ViewId, "FromAna", [], buffered: true);
        kiwi.Client.SendRemoteCall(kiwiObject.ViewId, "FromKiwi", [], buffered: true);
        harness.WaitUntil(() => kiwi.Listener.Count("call") == 1 && kiwi.Client.CurrentRoom!.Objects.Count == 2, "kiwi has both objects");

        // Read while ana is still in the room, as the number is needed after she has left.
        var anaActor = ana.Actor;
        switch (departure)
        {
            case Departure.LeaveRoom:
                ana.Client.LeaveRoom();
                break;
            case Departure.Disconnect:
                ana.Client.Disconnect();
                break;
            default:
                ana.Client.Abandon();
                break;
        }

        harness.WaitUntil(() => kiwi.Listener.Has($"player left {anaActor}"), "ana gone for kiwi", TimeSpan.FromSeconds(3));
        // The order is part of the check: her objects go first, then the player, and only then is
        // the new master named.
        Assert.Equal(
            [$"removed {anaObject.ViewId}", $"player left {anaActor}", $"master {kiwi.Actor}"],
            kiwi.Events[^3..]);
        Assert.Equal(kiwi.Actor, kiwi.Client.CurrentRoom!.MasterActor);

        // A newcomer sees only what the server still stores, so this tests the server's state and
        // not just kiwi's view.
        var late = harness.InRoom("Room_box9");
        harness.WaitUntil(() => late.Listener.Count("call") == 1, "late joiner replay");
        // One call has arrived; the pause lets a wrongly kept second one show up before the lists
        // are compared.
        harness.Settle();
        Assert.Equal(["connected", "master", "joined", $"object {kiwiObject.ViewId} Generic VR Player owner {kiwi.Actor}", $"call {kiwiObject.ViewId} FromKiwi() from {kiwi.Actor}"], late.Events);
    }
}
