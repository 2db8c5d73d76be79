/*
 * Checks end to end who may own, stream, voice and call a networked view, and how closely the
 * clients agree on the service clock. Every test starts a harness of its own, has one client make
 * a room and lets others join it, then acts through the clients and waits on what listeners, room
 * state or the server log show. Sending and arrival are separate in time, so each step waits for
 * the one it depends on. Checks that something did not arrive follow a Settle, since absence
 * cannot be waited for.
 */
using System.Numerics;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

public class ObjectTests
{
    [Fact]
    public void Ownership_moves_by_request_and_transfer_and_only_the_owner_may_transfer()
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_box3");
        var kiwi = harness.InRoom("Room_box3");
        var cube = ana.Client.Instantiate("Cube", Vector3.Zero, Quaternion.Identity, 0, null)!;
        harness.WaitUntil(() => kiwi.Client.CurrentRoom!.Objects.ContainsKey(cube.ViewId), "kiwi has the cube");

        // A request alone moves nothing here: the cube was made without a mode, the request
        // surfaces as an event at its owner, and ownership changes only once Ana answers with a
        // transfer.
        kiwi.Client.RequestOwnership(cube.ViewId);
        harness.WaitUntil(() => ana.Listener.Has($"ownership request {cube.ViewId} from {kiwi.Actor}"), "ana asked");
        ana.Client.TransferOwnership(cube.ViewId, kiwi.Actor);
        foreach (var client in new[] { ana, kiwi })
        {
            // The event names the owner before the change, so it carries Ana's number even though
            // GetOwner already gives Kiwi's.
            harness.WaitUntil(() => client.Listener.Has($"ownership transferred {cube.ViewId} from {ana.Actor}"), $"client {client.Number} told");
            Assert.Equal(kiwi.Actor, client.Client.CurrentRoom!.GetOwner(cube.ViewId));
        }

        // Ana gave the cube away above, so naming herself as the new owner must be refused, and
        // only the caller's listener is checked for the failure.
        ana.Client.TransferOwnership(cube.ViewId, ana.Actor);
        harness.WaitUntil(() => ana.Listener.Has($"ownership failed {cube.ViewId} by {ana.Actor}"), "ana's transfer refused");
        harness.Settle();
        Assert.Equal(kiwi.Actor, kiwi.Client.CurrentRoom!.GetOwner(cube.ViewId));
        // The one event counted is the first transfer; a second would mean the refused one had
        // been announced to the room.
        Assert.Equal(1, kiwi.Listener.Count("ownership transferred"));

        // A scene view belongs to the master client until it is handed over; a late joiner learns the owner.
        const int sceneView = 5;
        // Nobody instantiated view 5, yet it has an owner: the master client, here Ana, who made
        // the room.
        Assert.Equal(ana.Actor, kiwi.Client.CurrentRoom.GetOwner(sceneView));
        kiwi.Client.RequestOwnership(sceneView);
        harness.WaitUntil(() => ana.Listener.Has($"ownership request {sceneView} from {kiwi.Actor}"), "master asked for the scene view");
        ana.Client.TransferOwnership(sceneView, kiwi.Actor);
        harness.WaitUntil(() => kiwi.Client.CurrentRoom.GetOwner(sceneView) == kiwi.Actor, "scene view moved");
        var late = harness.InRoom("Room_box3");
        harness.WaitUntil(() => late.Client.CurrentRoom!.Objects.ContainsKey(cube.ViewId), "late joiner has the cube");
        // The late client joined after both transfers and saw neither event, so the right owners
        // can only come from the room state it was given on joining.
        Assert.Equal((kiwi.Actor, kiwi.Actor), (late.Client.CurrentRoom!.GetOwner(cube.ViewId), late.Client.CurrentRoom.GetOwner(sceneView)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_owners_stream_is_relayed_with_its_sent_time_and_a_non_owners_is_dropped(int sockets)
    {
        using var harness = new Harness(sockets: sockets);
        var ana = harness.InNewRoom("Room_box4");
        var kiwi = harness.InRoom("Room_box4");
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        // Kiwi's clock serves as the upper bound for the sent time below, so it needs some samples
        // before the update is sent.
        harness.WaitUntil(() => kiwi.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId) && kiwi.Client.ClockSamples >= 4, "kiwi ready");

        // Read before the stream begins, this is the lower bound of the sent time. The upper bound
        // comes from Kiwi's own estimate of the clock, hence the 5 ms allowed there.
        var before = ana.Client.ServiceTime;
        var writer = ana.Client.BeginStream(player.ViewId);
        WireValues.Write(writer, new Vector3(1, 2, 3));
        WireValues.Write(writer, Quaternion.Identity);
        WireValues.Write(writer, 42);
        ana.Client.SendStream();
        harness.WaitUntil(() => kiwi.Listener.Streams.Count == 1, "update relayed");

        var (viewId, sender, sentTime, values) = kiwi.Listener.Streams[0];
        Assert.Equal((player.ViewId, ana.Actor), (viewId, sender));
        Assert.InRange(sentTime, before, kiwi.Client.ServiceTime + 0.005);
        // Values carry no names, so they must be read in the order written: vector, quaternion,
        // integer. AtEnd then shows that nothing was added behind them.
        var reader = new WireReader(values);
        Assert.Equal(new Vector3(1, 2, 3), WireValues.Read(ref reader));
        Assert.Equal(Quaternion.Identity, WireValues.Read(ref reader));
        Assert.Equal(42, WireValues.Read(ref reader));
        Assert.True(reader.AtEnd);

        // Two updates that must not be relayed: one for a view Kiwi does not own, one for a view
        // number that was never instantiated.
        var forged = kiwi.Client.BeginStream(player.ViewId);
        WireValues.Write(forged, Vector3.Zero);
        kiwi.Client.SendStream();
        var unknown = kiwi.Client.BeginStream(999_999);
        WireValues.Write(unknown, Vector3.Zero);
        kiwi.Client.SendStream();
        harness.WaitUntil(() => harness.ServerLog.Has(ServiceLogLevel.Warning, "does not own"), "forged update dropped with a log line");
        harness.Settle();
        // Empty also means that Ana's own valid update was not echoed back to her.
        Assert.Empty(ana.Listener.Streams);
    }

    [Fact]
    public void A_moving_pose_arrives_bit_for_bit_through_keys_and_deltas_and_a_late_joiner_reads_it()
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_pose");
        var kiwi = harness.InRoom("Room_pose");
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        harness.WaitUntil(() => kiwi.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId), "kiwi has the player");

        var sent = new List<byte[]>();
        var sizes = new List<int>();
        void Send(int i)
        {
            var writer = ana.Client.BeginStream(player.ViewId);
            // The writer may already hold bytes when BeginStream hands it over, so only what
            // follows this position is kept as the pose.
            var start = writer.Length;
            // The position moves a little with each step, which gives deltas something to encode,
            // while the NaN must survive unchanged because the comparison is on bytes.
            var pose = StreamCodecTests.Pose(new Vector3(0.013f * i, 1.7f, float.NaN), 0.02f * i);
            writer.WriteRaw(pose);
            sent.Add(writer.WrittenSpan[start..].ToArray());
            sizes.Add(ana.Client.SendStream());
        }
        // More than one key interval, each update waited for so the sequenced channel drops none.
        for (var i = 0; i < 2 * StreamCodec.KeyInterval + 3; i++)
        {
            Send(i);
            harness.WaitUntil(() => kiwi.Listener.Streams.Count == sent.Count, $"update {i} relayed");
        }
        Assert.Equal(sent, kiwi.Listener.Streams.Select(s => s.Values));
        // The median update must be under two thirds of the largest: with a largest of 90 bytes it
        // has to stay below 60. Sending whole poses each time would make the sizes alike and fail
        // this.
        Assert.True(sizes.Order().ElementAt(sizes.Count / 2) < sizes.Max() * 2 / 3, $"sizes {string.Join(",", sizes)}");

        var late = harness.InRoom("Room_pose");
        // Ana must know of the newcomer before she sends, or the next update could build on ones
        // the newcomer never had. The space after the actor number keeps 1 from matching 12.
        harness.WaitUntil(() => late.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId) && ana.Listener.Count($"entered {late.Actor} ") == 1, "ana saw the late joiner");
        Send(100);
        harness.WaitUntil(() => late.Listener.Streams.Count == 1, "late joiner reads the next update");
        // This is the first update the late joiner gets, so it has to be readable without any
        // earlier one.
        Assert.Equal(sent[^1], late.Listener.Streams[0].Values);
    }

    [Fact]
    public void A_view_handed_back_to_its_earlier_owner_is_read_at_once_and_not_judged_against_its_old_numbers()
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_back");
        var kiwi = harness.InRoom("Room_back");
        var lou = harness.InRoom("Room_back");
        var cube = ana.Client.Instantiate("Cube", Vector3.Zero, Quaternion.Identity, 0, null)!;
        harness.WaitUntil(() => lou.Client.CurrentRoom!.Objects.ContainsKey(cube.ViewId) && kiwi.Client.CurrentRoom!.Objects.ContainsKey(cube.ViewId), "all have the cube");
        // The count is the running total Lou should have read, so calls must go 1, 2, 3 and so on.
        // Waiting each time keeps a later update from overtaking an earlier one.
        void Stream(int count)
        {
            WireValues.Write(ana.Client.BeginStream(cube.ViewId), new Vector3(count, 0, 0));
            ana.Client.SendStream();
            harness.WaitUntil(() => lou.Listener.Streams.Count == count, $"update {count} read");
        }
        for (var i = 1; i <= 5; i++)
        {
            Stream(i);
        }

        // Kiwi holds it too briefly to stream it: Lou's last update of the view is still Ana's.
        ana.Client.TransferOwnership(cube.ViewId, kiwi.Actor);
        // Kiwi has to hold the cube before passing it on, since only the owner may transfer.
        harness.WaitUntil(() => kiwi.Client.CurrentRoom!.GetOwner(cube.ViewId) == kiwi.Actor, "kiwi holds the cube");
        kiwi.Client.TransferOwnership(cube.ViewId, ana.Actor);
        harness.WaitUntil(() => ana.Client.CurrentRoom!.GetOwner(cube.ViewId) == ana.Actor && lou.Client.CurrentRoom!.GetOwner(cube.ViewId) == ana.Actor, "the cube back with ana");
        // Five updates came from Ana's first spell as owner, so this one must bring Lou's total to
        // six. Were it judged stale against the earlier numbers, the total would stay at five and
        // the wait would fail.
        Stream(6);
    }

    [Fact]
    public void Voice_frames_of_an_owned_view_reach_the_others_on_the_voice_channel_and_a_non_owners_are_dropped()
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_voice");
        var kiwi = harness.InRoom("Room_voice");
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        harness.WaitUntil(() => kiwi.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId), "kiwi has the player");

        Assert.True(ana.Client.SendVoiceFrame(player.ViewId, [1, 2, 3]));
        harness.WaitUntil(() => kiwi.Listener.Has($"voice {player.ViewId} from {ana.Actor}: 1,2,3"), "voice relayed");
        // One byte over the limit is turned down by the client itself, which reports false.
        Assert.False(ana.Client.SendVoiceFrame(player.ViewId, new byte[ProtocolInfo.MaxVoiceFrameBytes + 1]));

        // True says only that the client sent the frame; ownership is judged by the server, which
        // drops this one.
        Assert.True(kiwi.Client.SendVoiceFrame(player.ViewId, [9]));
        harness.WaitUntil(() => harness.ServerLog.Has(ServiceLogLevel.Warning, "voice frame for view"), "forged voice dropped");
        harness.Settle();
        Assert.DoesNotContain(ana.Listener.Events, e => e.StartsWith("voice", StringComparison.Ordinal));
    }

    [Fact]
    public void The_server_enforces_each_views_mode_whoever_asks_and_counts_every_refusal()
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_modes");
        var kiwi = harness.InRoom("Room_modes");
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null, [OwnershipMode.Fixed])!;
        var toy = ana.Client.Instantiate("Toy", Vector3.Zero, Quaternion.Identity, 0, null, [OwnershipMode.Request])!;
        var box = ana.Client.Instantiate("Box", Vector3.Zero, Quaternion.Identity, 0, null, [OwnershipMode.Takeover])!;
        harness.WaitUntil(() => kiwi.Client.CurrentRoom!.Objects.Count == 3, "kiwi has the objects");

        // A fixed view: nobody else may ask, transfer, stream or call; not even its owner may give it away.
        kiwi.Client.RequestOwnership(player.ViewId);
        kiwi.Client.TransferOwnership(player.ViewId, kiwi.Actor);
        WireValues.Write(kiwi.Client.BeginStream(player.ViewId), Vector3.One);
        kiwi.Client.SendStream();
        kiwi.Client.SendRemoteCall(player.ViewId, "InitializeSelectedAvatarModel", [3], buffered: true);
        ana.Client.TransferOwnership(player.ViewId, kiwi.Actor);
        // Views that may change hands take anyone's calls; a takeover moves at once, without asking the owner.
        kiwi.Client.SendRemoteCall(toy.ViewId, "StartNetworkGrabbing", [], buffered: true);
        kiwi.Client.RequestOwnership(box.ViewId);

        // The five are Kiwi's request, transfer, stream and call on the fixed view, and Ana's own
        // transfer of it. The toy call and the box takeover add none.
        harness.WaitUntil(() => harness.Server.Stats.OwnershipRefusals == 5, "five refusals counted");
        harness.WaitUntil(() => ana.Listener.Has($"call {toy.ViewId} StartNetworkGrabbing() from {kiwi.Actor}") && kiwi.Client.CurrentRoom!.GetOwner(box.ViewId) == kiwi.Actor, "the allowed ones done");
        harness.Settle();
        // Kiwi's request and transfer each report a failed ownership change; the refused call
        // shows up as an operation error instead.
        Assert.Equal(2, kiwi.Listener.Count($"ownership failed {player.ViewId}"));
        Assert.Contains("error RemoteCall NotAllowed", kiwi.Listener.Events);
        Assert.Equal(1, ana.Listener.Count($"ownership failed {player.ViewId}"));
        // No request may reach Ana: the one for the fixed view is refused by the server, and the
        // takeover of the box never asks her.
        Assert.DoesNotContain(ana.Listener.Events, e => e.StartsWith("ownership request", StringComparison.Ordinal) || e.StartsWith("call " + player.ViewId, StringComparison.Ordinal));
        Assert.Empty(ana.Listener.Streams);
        Assert.Equal(ana.Actor, kiwi.Client.CurrentRoom!.GetOwner(player.ViewId));
        // Checked again after settling, so a refusal counted late would show.
        Assert.Equal(5, harness.Server.Stats.OwnershipRefusals);
    }

    [Fact]
    public void Every_client_reads_the_same_service_clock()
    {
        using var harness = new Harness();
        var clients = new[] { harness.InNewRoom("Room_clock"), harness.InRoom("Room_clock"), harness.InRoom("Room_clock") };
        harness.WaitUntil(() => clients.All(c => c.Client.ClockSamples >= 8), "clock estimates settled");

        // The server's clock is read before and after the clients', so their readings fall between
        // the two. With 10.000 and 10.001 seconds, each client must lie within 9.996 and 10.005.
        var server = harness.Server.ServiceTime;
        var times = clients.Select(c => c.Client.ServiceTime).ToArray();
        var after = harness.Server.ServiceTime;
        foreach (var time in times)
        {
            Assert.InRange(time, server - 0.004, after + 0.004);
        }
    }
}
