/*
 * Checks what a room's buffer of calls gives to players who join later: which calls are kept, what
 * happens once the room's limit is reached, and how fast the buffer is sent. Each test lets one
 * client create a room and an object, sends calls with buffered: true, then brings in a joiner and
 * compares the calls its listener recorded, in order. The events are strings such as "call 5 M1()
 * from 1", so the assertions depend on that text format. Server and clients run in one Harness,
 * and its waits must come between sending and judging.
 */
using System.Numerics;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

public class BufferTests
{
    /// <summary>
    /// Even steps send Start and odd ones Stop. 100 calls end at step 99, a Stop, so the last of
    /// each method are Start then Stop; 101 calls end at step 100, a Start, which turns the pair
    /// round. The expected order is therefore that of each method's latest call, not of its first.
    /// </summary>
    public static TheoryData<int, string[]> GrabLoops() => new()
    {
        { 100, ["StartNetworkGrabbing", "StopNetworkGrabbing"] },
        { 101, ["StopNetworkGrabbing", "StartNetworkGrabbing"] },
    };

    [Theory]
    [MemberData(nameof(GrabLoops))]
    public void A_grab_and_release_loop_keeps_only_what_a_late_joiner_needs(int calls, string[] replayed)
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_grab");
        var cube = ana.Client.Instantiate("Cube", Vector3.Zero, Quaternion.Identity, 0, null)!;
        ana.Client.SendRemoteCall(cube.ViewId, "InitializeSelectedAvatarModel", [3], buffered: true);
        for (var i = 0; i < calls; i++)
        {
            ana.Client.SendRemoteCall(cube.ViewId, i % 2 == 0 ? "StartNetworkGrabbing" : "StopNetworkGrabbing", [], buffered: true);
        }
        // The transport lets only so many reliable messages travel unacknowledged: the joiner comes once all have arrived.
        ana.Client.SetRoomProperties(new PropertyTable { ["sent"] = true });
        harness.WaitUntil(() => ana.Listener.Has("room property sent=True"), "every call at the server");
        var kiwi = harness.InRoom("Room_grab");
        // One avatar call and two grab calls make 3. The wait ends as soon as the count is 3, so
        // the pause after it gives a surplus call time to arrive and fail the comparison of the
        // whole list.
        harness.WaitUntil(() => kiwi.Listener.Count("call") == 1 + replayed.Length, "buffer replayed");
        harness.Settle();
        Assert.Equal(
            [$"call {cube.ViewId} InitializeSelectedAvatarModel(3) from 1", .. replayed.Select(m => $"call {cube.ViewId} {m}() from 1")],
            kiwi.Events.Where(e => e.StartsWith("call", StringComparison.Ordinal)));
    }

    public static TheoryData<string> Limits() => new() { "events", "bytes" };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_buffered_call_at_the_limit_reaches_those_present_but_is_not_kept(string limit)
    {
        // The room keeps 3 events (the object and two calls), or about as many bytes.
        using var harness = new Harness(configure: s => limit == "events" ? s with { MaxBufferedEventsPerRoom = 3 } : s with { MaxBufferedBytesPerRoom = 2 * 9000 + 500 });
        var ana = harness.InNewRoom("Room_full");
        var kiwi = harness.InRoom("Room_full");
        var cube = ana.Client.Instantiate("Cube", Vector3.Zero, Quaternion.Identity, 0, null)!;
        // Three of these 3000-character strings go into one call. At one byte a character two
        // calls take 18000 of the 18500 bytes allowed, which leaves 500 for everything else, and a
        // third call cannot fit.
        var argument = new string('a', 9000 / 3);
        for (var i = 1; i <= 3; i++)
        {
            ana.Client.SendRemoteCall(cube.ViewId, $"M{i}", limit == "bytes" ? [argument, argument, argument] : [], buffered: true);
        }
        // Being refused by the buffer is separate from being relayed: the player present must
        // count all three calls, while the sender gets the BufferFull error.
        harness.WaitUntil(() => kiwi.Listener.Count("call") == 3 && ana.Listener.Has("error RemoteCall BufferFull"), "all relayed, the third refused");

        var late = harness.InRoom("Room_full");
        harness.WaitUntil(() => late.Listener.Count("call") == 2, "buffer replayed");
        harness.Settle();
        // The third word of the event, up to its bracket, is the method: "call 5 M1(aaa) from 1"
        // gives "M1(aaa)" and then "M1".
        Assert.Equal(["M1", "M2"], late.Events.Where(e => e.StartsWith("call", StringComparison.Ordinal)).Select(e => e.Split(' ')[2].Split('(')[0]));
        Assert.Equal(1, late.Listener.Count("object"));
    }

    [Fact]
    public void Joiners_that_stop_reading_are_fed_the_buffer_at_a_bounded_pace_while_a_real_joiner_gets_it_all_in_order()
    {
        // The longer timeout keeps the silent joiners connected on the server while its queues are
        // measured.
        using var harness = new Harness(disconnectTimeoutMs: 5000);
        var ana = harness.InNewRoom("Room_big");
        var cube = ana.Client.Instantiate("Cube", Vector3.Zero, Quaternion.Identity, 0, null)!;
        var argument = new string('b', 4000);
        const int calls = 30;
        for (var i = 0; i < calls; i++)
        {
            ana.Client.SendRemoteCall(cube.ViewId, $"Fill{i}", [argument, argument, argument, argument, argument, argument, argument], buffered: true);
        }
        harness.Settle(200);

        // Clients of their own transport, polled only until they are in: then they never read again.
        var settings = harness.ClientSettings();
        // With a manual transport nothing is read or acknowledged unless Poll is called, so a
        // client goes silent once its last wait ends. A transport with its own thread would go on
        // acknowledging.
        var manual = new ClientSettings { ServerHost = settings.ServerHost, ServerPort = settings.ServerPort, AppId = settings.AppId, AppVersion = settings.AppVersion, ManualTransport = true };
        var vanished = new List<RoomClient>();
        for (var i = 0; i < 4; i++)
        {
            var client = new RoomClient(manual, new TestLog("vanishing"));
            vanished.Add(client);
            client.Connect();
            harness.WaitUntil(() => { client.Poll(); return client.State == ClientState.OnMaster; }, "vanishing joiner connected");
            client.JoinRoom("Room_big");
            harness.WaitUntil(() => { client.Poll(); return client.State == ClientState.InRoom; }, "vanishing joiner in the room");
        }
        harness.Settle(300);
        // One buffer holds 30 calls of 28000 characters, 840000 in all. Even at 1400 bytes a
        // packet that is 600 packets, so a server that queued it whole for a joiner would pass the
        // bound of 300.
        Assert.InRange(harness.Server.MostQueuedReliablePackets(), 0, 300);

        var kiwi = harness.InRoom("Room_big");
        // Sent as soon as the joiner is in, when its replay may still be under way. It must come
        // after Fill29, so a new call may not overtake the buffered ones.
        ana.Client.SendRemoteCall(cube.ViewId, "Late", [1], buffered: true);
        harness.WaitUntil(() => kiwi.Listener.Count("call") == calls + 1, "whole buffer and the late call");
        var methods = kiwi.Events.Where(e => e.StartsWith("call", StringComparison.Ordinal)).Select(e => e.Split(' ')[2].Split('(')[0]).ToList();
        Assert.Equal([.. Enumerable.Range(0, calls).Select(i => $"Fill{i}"), "Late"], methods);
        foreach (var client in vanished)
        {
            client.Dispose();
        }
    }
}
