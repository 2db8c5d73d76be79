/*
 * Puts requests over the protocol's limits to both ends. In the first test the client must return
 * false, log the reason and change nothing; in the second a RawClient goes past those checks with
 * hand-made bytes, and the server must answer with the right message kind and reason. Both walk a
 * table of cases on one harness, so a case must leave the connection usable for the next. The
 * helpers at the end build the over-deep tables and the raw messages.
 */
using System.Numerics;
using LiteNetLib;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Tests;

/// <summary>No request goes unanswered: the client refuses what is over a limit before sending, the server answers what it refuses.</summary>
public class RequestLimitTests
{
    [Fact]
    public void A_request_over_a_limit_is_refused_by_the_client_with_its_reason_and_leaves_the_state_as_it_was()
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_limits");
        var kiwi = harness.Connected();
        // Five arrays, each of the largest length allowed for one value: each passes alone, and
        // together they exceed the 32,768-byte limit.
        var big = new PropertyTable();
        for (var i = 0; i < 5; i++)
        {
            big[$"blob{i}"] = new byte[ProtocolInfo.MaxByteArrayLength];
        }
        // Kiwi stays on the master and ana in a room, because creating and joining need the one
        // state and objects, calls and room properties the other. Sizes are chosen to hit one
        // limit only: 8,000 + 8,000 + 1,000 bytes exceed the room's 16,384 but not 32,768, and a
        // string of 2,100 exceeds the 2,048 listed bytes but not the 4,096 for a string.
        var cases = new (string What, Func<bool> Request, string Reason)[]
        {
            ("room name", () => kiwi.Client.CreateRoom(new string('r', 129), new RoomOptions()), "string of 129 characters is longer than 128"),
            ("lobby keys", () => kiwi.Client.CreateRoom("Room_keys", new RoomOptions { CustomRoomPropertiesForLobby = [.. Enumerable.Range(0, 17).Select(i => $"k{i}")] }), "17 lobby keys are more than 16"),
            ("joined room name", () => kiwi.Client.JoinRoom(new string('r', 129)), "longer than 128"),
            ("join size", () => kiwi.Client.JoinRandomRoom(big), "larger than 32768"),
            ("player properties", () => kiwi.Client.SetLocalPlayerProperties(new PropertyTable(Enumerable.Range(0, 65).ToDictionary(i => $"p{i}", i => (object?)i))), "the player's properties would have more than 64 entries"),
            ("string value", () => kiwi.Client.SetLocalPlayerProperties(new PropertyTable { ["s"] = new string('x', 5000) }), "string of 5000 bytes is longer than 4096"),
            ("template name", () => ana.Client.Instantiate(new string('t', 257), Vector3.Zero, Quaternion.Identity, 0, null) is not null, "string of 257 characters is longer than 256"),
            ("method name", () => ana.Client.SendRemoteCall(5, new string('m', 129), [], buffered: false), "string of 129 characters is longer than 128"),
            ("property size", () => ana.Client.SetRoomProperties(big), "larger than 32768"),
            ("nesting", () => ana.Client.SetRoomProperties(Nested(6)), "tables nested too deep"),
            ("room property bytes", () => ana.Client.SetRoomProperties(new PropertyTable { ["a"] = new byte[8000], ["b"] = new byte[8000], ["c"] = new byte[1000] }), "the room's properties would take more than 16384 bytes"),
            ("listed bytes", () => kiwi.Client.CreateRoom("Room_listed", new RoomOptions { CustomRoomProperties = new PropertyTable { ["map"] = new string('m', 2100) }, CustomRoomPropertiesForLobby = ["map"] }), "lobby-listed properties would take more than 2048 bytes"),
        };
        foreach (var (what, request, reason) in cases)
        {
            // Several cases share a reason, so an earlier case's error could satisfy the text
            // check. The growing line count shows that this request logged something too.
            var before = kiwi.Log.Lines.Count + ana.Log.Lines.Count;
            Assert.False(request(), what);
            // Takes the errors of both clients, so a case need not say which one it used.
            var said = kiwi.Log.Lines.Concat(ana.Log.Lines).Where(l => l.Level == ServiceLogLevel.Error).Select(l => l.Message).ToList();
            Assert.True(said.Any(m => m.Contains(reason, StringComparison.Ordinal)), $"{what}: no error saying '{reason}' in {string.Join(" | ", said)}");
            Assert.True(kiwi.Log.Lines.Count + ana.Log.Lines.Count > before, what);
        }
        // Had a refused request moved a client into a joining state, it would show here; the next
        // two checks look for properties or objects applied locally despite the refusal.
        Assert.Equal((ClientState.OnMaster, ClientState.InRoom), (kiwi.Client.State, ana.Client.State));
        Assert.Empty(kiwi.Client.LocalPlayer.CustomProperties);
        Assert.Empty(ana.Client.CurrentRoom!.Objects);
        harness.Settle();
        // After time for anything sent to arrive, the server must not have logged a dropped
        // message, which is how a request sent despite its refusal would show.
        Assert.False(harness.ServerLog.Has(ServiceLogLevel.Warning, "dropped"));
    }

    [Fact]
    public void The_server_answers_every_request_it_refuses_with_its_reason()
    {
        using var harness = new Harness(libraryWarningsExpected: true);
        var watcher = harness.Connected();
        using var raw = new RawClient(harness.Port);
        // Waits for the first message as well as the connection, so that the welcome is in before
        // the loop and cannot pass for an answer.
        harness.WaitUntil(() => raw.Poll() && raw.Peer?.ConnectionState == ConnectionState.Connected && raw.Messages.Count > 0, "raw client welcomed");
        // What the client would refuse is built as bytes here. The cut request is a valid one
        // reduced to its first four bytes, and the oversized one is a kind byte followed by one
        // byte more than the limit.
        var cases = new (string What, byte[] Request, MessageKind Answer, string Reason)[]
        {
            ("room name", Written(new CreateRoomMessage(new string('r', 129), 0, true, true, new PropertyTable(), [], new PropertyTable())), MessageKind.JoinFailed, "longer than 128"),
            ("lobby keys", LobbyKeys(17), MessageKind.JoinFailed, "count 17 above the limit of 16"),
            ("joined room name", Written(new JoinRoomMessage(new string('r', 129), new PropertyTable())), MessageKind.JoinFailed, "longer than 128"),
            ("join size", [(byte)MessageKind.JoinRandomRoom, .. new byte[ProtocolInfo.MaxReliableMessageBytes + 1]], MessageKind.JoinFailed, "larger than 32768"),
            ("cut request", Written(new SetRoomPropertiesMessage(new PropertyTable { ["map"] = "box" }))[..4], MessageKind.Error, "malformed SetRoomProperties"),
            ("not a request", [(byte)MessageKind.Welcome, 0, 0, 0, 0, 0, 0, 0, 0], MessageKind.Error, "Welcome is not a request"),
            ("leave a lobby not joined", Written(default(LeaveLobbyMessage)), MessageKind.LeftLobby, ""),
        };
        foreach (var (what, request, answer, reason) in cases)
        {
            // Cleared before sending, so that the message at index 0 is the answer to this
            // request.
            raw.Messages.Clear();
            raw.Send(request);
            harness.WaitUntil(() => raw.Poll() && raw.Messages.Count > 0, $"an answer to: {what}");
            var reply = raw.Messages[0];
            Assert.Equal(answer, (MessageKind)reply[0]);
            // The reply is binary with the reason inside. Decoding replaces invalid bytes instead
            // of throwing, and the plain ASCII reason stays readable.
            var text = System.Text.Encoding.UTF8.GetString(reply);
            Assert.Contains(reason, text, StringComparison.Ordinal);
        }
        // An ordinary client on the same server must not have been disturbed by any of it.
        Assert.Equal(ClientState.OnMaster, watcher.Client.State);
    }

    [Fact]
    public void Leaving_the_lobby_without_being_in_it_still_reports_the_lobby_left()
    {
        using var harness = new Harness();
        var kiwi = harness.Connected();
        // The request is accepted although the lobby was never joined, so a caller waiting for the
        // callback is not left hanging.
        Assert.True(kiwi.Client.LeaveLobby());
        harness.WaitUntil(() => kiwi.Listener.Has("left lobby"), "the left-lobby callback");
        Assert.False(kiwi.Client.InLobby);
    }

    /// <summary>
    /// Depth counts the tables, the innermost included: Nested(1) is the leaf table alone, and
    /// Nested(6) wraps it five times.
    /// </summary>
    private static PropertyTable Nested(int depth)
    {
        var table = new PropertyTable { ["leaf"] = 1 };
        for (var i = 1; i < depth; i++)
        {
            table = new PropertyTable { ["inner"] = table };
        }
        return table;
    }

    /// <summary>
    /// Encodes a message with its own Write. The constraint admits ref struct messages, and the
    /// bytes are copied out of the writer's buffer so they can sit in the table of cases.
    /// </summary>
    private static byte[] Written<T>(T message)
        where T : IWireMessage<T>, allows ref struct
    {
        var writer = new WireWriter();
        message.Write(writer);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>A room creation listing more lobby keys than the protocol allows, as only a forged client sends it.</summary>
    private static byte[] LobbyKeys(int count)
    {
        // Written field by field in the order of a CreateRoomMessage: name, a byte, two flags,
        // room properties, lobby keys, player properties. A change to that layout has to be made
        // here too.
        var writer = new WireWriter();
        writer.WriteKind(MessageKind.CreateRoom);
        writer.WriteString("Room_keys");
        writer.WriteByte(0);
        writer.WriteBool(true);
        writer.WriteBool(true);
        WireValues.WriteTableBody(writer, null);
        // The count comes before the keys and matches them, so with 17 the message is well formed
        // and only over the limit of 16.
        writer.WriteVarUInt((uint)count);
        for (var i = 0; i < count; i++)
        {
            writer.WriteString($"k{i}");
        }
        WireValues.WriteTableBody(writer, null);
        return writer.WrittenSpan.ToArray();
    }
}
