/*
 * Encodes samples of each MessageKind and checks that decoding and encoding them again gives the
 * same bytes, and that cut, padded or mutated input is refused with WireFormatException. Samples
 * builds the named byte arrays that feed both theories, Codecs maps a kind to its
 * decode-and-encode step, and Reencoded joins the two: it reads the kind byte, looks up the codec
 * and returns what that wrote. The kind must be taken off the reader before a message's Read is
 * called, because Read begins at the byte after it. One more test checks decoded fields by name.
 */
using System.Numerics;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Tests;

/// <summary>Every message kind through its one codec: what is written reads back the same, and nothing malformed gets through.</summary>
public class MessageCodecTests
{
    /// <summary>
    /// Action cannot express a ref parameter, and the codec has to advance the caller's reader
    /// rather than a copy of it, so the table needs a delegate type of its own.
    /// </summary>
    private delegate void Reencode(ref WireReader reader, WireWriter writer);

    /// <summary>
    /// Keyed by the kind byte that opens a message. The compiler does not notice a kind left out
    /// here; Every_kind_has_a_codec_and_a_sample does.
    /// </summary>
    private static readonly Dictionary<MessageKind, Reencode> Codecs = new()
    {
        [MessageKind.Ping] = Again<PingMessage>,
        [MessageKind.SetNickname] = Again<SetNicknameMessage>,
        [MessageKind.JoinLobby] = Again<JoinLobbyMessage>,
        [MessageKind.LeaveLobby] = Again<LeaveLobbyMessage>,
        [MessageKind.CreateRoom] = Again<CreateRoomMessage>,
        [MessageKind.JoinRandomRoom] = Again<JoinRandomRoomMessage>,
        [MessageKind.JoinRoom] = Again<JoinRoomMessage>,
        [MessageKind.LeaveRoom] = Again<LeaveRoomMessage>,
        [MessageKind.SetRoomProperties] = Again<SetRoomPropertiesMessage>,
        [MessageKind.SetPlayerProperties] = Again<SetPlayerPropertiesMessage>,
        [MessageKind.Instantiate] = Again<InstantiateMessage>,
        [MessageKind.RemoteCall] = Again<RemoteCallMessage>,
        [MessageKind.RequestOwnership] = Again<RequestOwnershipMessage>,
        [MessageKind.TransferOwnership] = Again<TransferOwnershipMessage>,
        [MessageKind.Stream] = Again<StreamMessage>,
        [MessageKind.StreamKey] = Again<StreamKeyMessage>,
        [MessageKind.StreamDelta] = Again<StreamDeltaMessage>,
        [MessageKind.StreamBatch] = Again<StreamBatchMessage>,
        [MessageKind.LoadLevel] = Again<LoadLevelMessage>,
        [MessageKind.StatsRequest] = Again<StatsRequestMessage>,
        [MessageKind.DeclareSceneViews] = Again<DeclareSceneViewsMessage>,
        [MessageKind.VoiceFrame] = Again<VoiceFrameMessage>,
        [MessageKind.Welcome] = Again<WelcomeMessage>,
        [MessageKind.Pong] = Again<PongMessage>,
        [MessageKind.Error] = Again<ErrorMessage>,
        [MessageKind.JoinedLobby] = Again<JoinedLobbyMessage>,
        [MessageKind.LeftLobby] = Again<LeftLobbyMessage>,
        [MessageKind.RoomList] = Again<RoomListMessage>,
        [MessageKind.JoinedRoom] = Again<JoinedRoomMessage>,
        [MessageKind.JoinFailed] = Again<JoinFailedMessage>,
        [MessageKind.LeftRoom] = Again<LeftRoomMessage>,
        [MessageKind.PlayerEntered] = Again<PlayerEnteredMessage>,
        [MessageKind.PlayerLeft] = Again<PlayerLeftMessage>,
        [MessageKind.RoomPropertiesChanged] = Again<RoomPropertiesChangedMessage>,
        [MessageKind.PlayerPropertiesChanged] = Again<PlayerPropertiesChangedMessage>,
        [MessageKind.ObjectCreated] = Again<ObjectCreatedMessage>,
        [MessageKind.ObjectRemoved] = Again<ObjectRemovedMessage>,
        [MessageKind.RemoteCallEvent] = Again<RemoteCallEventMessage>,
        [MessageKind.OwnershipRequest] = Again<OwnershipRequestMessage>,
        [MessageKind.OwnershipChanged] = Again<OwnershipChangedMessage>,
        [MessageKind.OwnershipTransferFailed] = Again<OwnershipTransferFailedMessage>,
        [MessageKind.LevelChanged] = Again<LevelChangedMessage>,
        [MessageKind.Stats] = Again<StatsMessage>,
        [MessageKind.VoiceFrameEvent] = Again<VoiceFrameEventMessage>,
        [MessageKind.RedeemTicket] = Again<RedeemTicketMessage>,
        [MessageKind.HandOver] = Again<HandOverMessage>,
        [MessageKind.LocalConnected] = Again<LocalConnectedMessage>,
        [MessageKind.LocalDisconnected] = Again<LocalDisconnectedMessage>,
    };

    /// <summary>
    /// Holds a string, an integer and a nested table with a vector, so a message that carries it
    /// exercises recursion in the property encoding too. The tests share this one instance and must
    /// not change it.
    /// </summary>
    private static readonly PropertyTable Props = new() { ["map"] = "box", ["n"] = 3, ["inner"] = new PropertyTable { ["v"] = Vector3.One } };

    /// <summary>
    /// Each row is a name for failure messages and a complete encoded message, kind byte included.
    /// The rows feed both theories and the coverage test, so one line added here puts a new message
    /// through the round trip, the cuts and the mutations.
    /// </summary>
    public static TheoryData<string, byte[]> Samples()
    {
        var data = new TheoryData<string, byte[]>();
        void Add(string name, Action<WireWriter> write)
        {
            // A fresh writer per sample keeps one message's bytes out of the next, and ToArray
            // copies them out of the writer.
            var writer = new WireWriter();
            write(writer);
            data.Add(name, writer.WrittenSpan.ToArray());
        }
        // An argument list already in wire form, as the object created and remote call event
        // messages take it. It mixes an integer, accented letters with an emoji that takes two
        // UTF-16 chars, a nested table and a null.
        var values = Encoded(w => WireValues.WriteArray(w, new object?[] { 5, "Añá 😀", Props, null }));
        // The values of one stream update, a position followed by a rotation. The same bytes serve
        // as the plain stream's values, as the source of the packed key and as the base of the
        // delta.
        var pose = Encoded(w =>
        {
            WireValues.Write(w, new Vector3(1, 2, 3));
            WireValues.Write(w, Quaternion.Identity);
        });
        Add("ping", w => new PingMessage(12.5).Write(w));
        Add("nickname", w => new SetNicknameMessage("Kiwi 名前").Write(w));
        Add("join lobby", w => default(JoinLobbyMessage).Write(w));
        Add("leave lobby", w => default(LeaveLobbyMessage).Write(w));
        Add("create room", w => new CreateRoomMessage("Room_box7", 20, true, false, Props, ["map", "n"], Props).Write(w));
        Add("join random", w => new JoinRandomRoomMessage(Props, 20, new PropertyTable()).Write(w));
        Add("join room", w => new JoinRoomMessage("Room_box7", Props).Write(w));
        Add("leave room", w => new LeaveRoomMessage(true).Write(w));
        Add("set room properties", w => new SetRoomPropertiesMessage(Props).Write(w));
        // A null value has to survive as an entry of its own: if the codec dropped it, the key
        // would be missing from the bytes written back.
        Add("set player properties", w => new SetPlayerPropertiesMessage(new PropertyTable { ["gone"] = null }).Write(w));
        Add("instantiate", w => InstantiateMessage.Write(w, [new ViewSpec(2001, OwnershipMode.Fixed), new ViewSpec(2002, OwnershipMode.Takeover)], "Generic VR Player", new Vector3(1, 0, -2), Quaternion.Identity, 3, [5, Props]));
        Add("remote call", w => RemoteCallMessage.Write(w, 2001, "InitializeSelectedAvatarModel", true, [2]));
        Add("request ownership", w => new RequestOwnershipMessage(5).Write(w));
        Add("transfer ownership", w => new TransferOwnershipMessage(2001, 3).Write(w));
        Add("stream", w => new StreamMessage(2001, 2, 0xFFFE, 4.25, pose).Write(w));
        // The same pose with y moved from 2 to 2.001, so the delta below has a small change in one
        // component to carry and the rest equal to the base.
        var moved = Encoded(w =>
        {
            WireValues.Write(w, new Vector3(1, 2.001f, 3));
            WireValues.Write(w, Quaternion.Identity);
        });
        // The codec fills a caller's buffer, which is sized for its largest output. What counts is
        // the first packedLength bytes; the rest must be sliced off, or the trailing zeros would
        // become part of the message.
        var packed = new byte[StreamCodec.MaxCodedBytes];
        StreamCodec.TryPackKey(pose, packed, out var packedLength);
        Add("stream key", w => new StreamKeyMessage(2001, 2, 7, 4.25, 0x0203, packed.AsSpan(0, packedLength)).Write(w));
        var delta = new byte[StreamCodec.MaxCodedBytes];
        // The new values come first and the base second: this encodes moved as a difference from
        // pose, the values packed in the key above. The return value is the number of bytes used.
        var deltaLength = StreamCodec.EncodeDelta(moved, pose, delta);
        Add("stream delta", w => new StreamDeltaMessage(2001, 2, 8, 4.35, 0x0203, delta.AsSpan(0, deltaLength)).Write(w));
        // Key and delta are encoded again as whole messages, with their own kind bytes, because a
        // batch carries complete updates.
        var key = Encoded(w => new StreamKeyMessage(2001, 2, 7, 4.25, 0x0203, packed.AsSpan(0, packedLength)).Write(w));
        var deltaUpdate = Encoded(w => new StreamDeltaMessage(2001, 2, 8, 4.35, 0x0203, delta.AsSpan(0, deltaLength)).Write(w));
        // Each update is preceded by its length in two bytes, low byte first. The high byte is
        // written as a constant 0, so both updates must stay shorter than 256 bytes for the prefix
        // to be right.
        Add("stream batch", w => new StreamBatchMessage([(byte)key.Length, 0, .. key, (byte)deltaUpdate.Length, 0, .. deltaUpdate]).Write(w));
        // A level is given either by name or by index. Both forms have a sample, since they are
        // different value types under one kind.
        Add("load level by name", w => new LoadLevelMessage("World_Box_Multiplayer").Write(w));
        Add("load level by index", w => new LoadLevelMessage(6).Write(w));
        Add("stats request", w => default(StatsRequestMessage).Write(w));
        Add("declare scene views", w => new DeclareSceneViewsMessage([new ViewSpec(5, OwnershipMode.Takeover), new ViewSpec(6, OwnershipMode.Fixed)]).Write(w));
        Add("voice frame", w => new VoiceFrameMessage(2002, [1, 2, 3, 250]).Write(w));
        Add("welcome", w => new WelcomeMessage(99.5).Write(w));
        Add("pong", w => new PongMessage(12.5, 99.75).Write(w));
        Add("error", w => new ErrorMessage(MessageKind.CreateRoom, (short)ServiceErrorCode.BadRequest, "room name too long").Write(w));
        Add("joined lobby", w => default(JoinedLobbyMessage).Write(w));
        Add("left lobby", w => default(LeftLobbyMessage).Write(w));
        Add("room list", w => new RoomListMessage(true, [new RoomEntry("Room_box7", false, 3, 20, true, Props), new RoomEntry("Room_gone", true, 0, 0, false, new PropertyTable())]).Write(w));
        Add("joined room", w => new JoinedRoomMessage(true, "Room_box7", 2, 1, 20, true, true, Props, ["map"], "World_Box_Multiplayer",
            [new JoinedPlayer(1, "Ana", Props), new JoinedPlayer(2, "", new PropertyTable())], [new ViewOwner(5, 2)]).Write(w));
        Add("join failed", w => new JoinFailedMessage(MessageKind.JoinRandomRoom, (short)ServiceErrorCode.NoMatchFound, "No match found").Write(w));
        Add("left room", w => default(LeftRoomMessage).Write(w));
        Add("player entered", w => new PlayerEnteredMessage(3, "Kiwi", Props).Write(w));
        Add("player left", w => new PlayerLeftMessage(1, 2).Write(w));
        Add("room properties changed", w => new RoomPropertiesChangedMessage(2, Props).Write(w));
        Add("player properties changed", w => new PlayerPropertiesChangedMessage(2, Props).Write(w));
        Add("object created", w => new ObjectCreatedMessage(2, [new ViewSpec(2001, OwnershipMode.Request)], "Generic VR Player", new Vector3(0, 1, 0), Quaternion.Identity, 0, values).Write(w));
        Add("object removed", w => new ObjectRemovedMessage(2001).Write(w));
        Add("remote call event", w => new RemoteCallEventMessage(2, 2001, "StartNetworkGrabbing", values).Write(w));
        Add("ownership request", w => new OwnershipRequestMessage(2001, 3).Write(w));
        Add("ownership changed", w => new OwnershipChangedMessage(2001, 3, 2).Write(w));
        Add("ownership transfer failed", w => new OwnershipTransferFailedMessage(2001, 3).Write(w));
        Add("level changed", w => new LevelChangedMessage(1).Write(w));
        Add("stats", w => new StatsMessage(40, 3, 1200.5, 9800.25, 12.5).Write(w));
        Add("voice frame event", w => new VoiceFrameEventMessage(2, 2002, [9, 8, 7]).Write(w));
        Add("redeem ticket", w => new RedeemTicketMessage([1, 2, 3]).Write(w));
        Add("hand over", w => new HandOverMessage("127.0.0.1", 5065, [4, 5, 6]).Write(w));
        Add("local connected", w => default(LocalConnectedMessage).Write(w));
        Add("local disconnected", w => new LocalDisconnectedMessage(DisconnectCause.Timeout, "no answer").Write(w));
        return data;
    }

    /// <summary>
    /// A MessageKind added to the enum fails here until it has both an entry in Codecs and a row in
    /// Samples; without this, the theories would simply not cover it.
    /// </summary>
    [Fact]
    public void Every_kind_has_a_codec_and_a_sample()
    {
        // The first byte of each sample is its kind. The set folds samples that share one, such as
        // the two load level rows.
        var sampled = Samples().Select(row => (MessageKind)((byte[])row[1])[0]).ToHashSet();
        foreach (var kind in Enum.GetValues<MessageKind>())
        {
            Assert.True(Codecs.ContainsKey(kind), $"{kind} has no codec in the table");
            Assert.Contains(kind, sampled);
        }
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_message_reads_back_as_written_and_a_cut_or_padded_one_is_a_format_error(string name, byte[] bytes)
    {
        // Comparing bytes rather than messages needs no equality on the message types, and also
        // works for ref structs, which cannot be boxed.
        Assert.Equal(bytes, Reencoded(bytes));
        // One byte too many has to be refused, so a codec must check that it has reached the end.
        // For a plain stream, whose values run to the end, 0xFF is taken as the start of another
        // value and must be refused there.
        Assert.Throws<WireFormatException>(() => Reencoded([.. bytes, 0xFF]));
        var kind = (MessageKind)bytes[0];
        // Starts at 1 because the kind byte is needed to choose a codec. A message that is nothing
        // but its kind has no shorter form to try, and the loop does not run.
        for (var cut = 1; cut < bytes.Length; cut++)
        {
            var prefix = bytes[..cut];
            if (kind is MessageKind.Stream or MessageKind.StreamBatch)
            {
                // A stream update's values run to its end, so a cut between two values is a shorter update (and a
                // batch cut between two updates a shorter batch).
                try
                {
                    // A prefix that is accepted must still encode to itself. A mismatch raises the
                    // assertion's own exception, which the catch below does not take, so it fails
                    // the test.
                    Assert.Equal(prefix, Reencoded(prefix));
                }
                catch (WireFormatException)
                {
                }
                continue;
            }
            // Outside the two kinds above, a message has one valid length, and a single missing
            // byte must be noticed.
            Assert.True(Throws(prefix), $"{name} cut to {cut} of {bytes.Length} bytes was read");
        }
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_mutated_message_is_read_or_refused_as_malformed_and_never_throws_anything_else(string name, byte[] bytes)
    {
        // With a single byte there is nothing after the kind to change: random.Next(1, 1) returns
        // 1, which is past the end of the array.
        if (bytes.Length < 2)
        {
            return;
        }
        // The seed comes from lengths and not from the string's hash code, which differs between
        // processes, so a failing sample gets the same mutations on the next run.
        var random = new Random(name.Length * 7919 + bytes.Length);
        for (var round = 0; round < 300; round++)
        {
            var mutated = (byte[])bytes.Clone();
            // The upper bound is exclusive, so one to three bytes are overwritten. A position may
            // be hit twice or get the value it already had.
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                // Index 0 is left alone so the kind stays valid and the mutation reaches that
                // kind's own codec.
                mutated[random.Next(1, mutated.Length)] = (byte)random.Next(256);
            }
            // The result is ignored because reading and refusing are both fine. What fails the
            // test is an exception that Throws does not catch.
            Throws(mutated);
        }
    }

    /// <summary>
    /// Catches what comparing bytes cannot: a field that both Write and Read leave out gives equal
    /// bytes on both sides. Adjacent values differ, such as actor 4 and master 1, so a swap shows
    /// as well.
    /// </summary>
    [Fact]
    public void Fields_land_where_they_were_put()
    {
        var writer = new WireWriter();
        new JoinedRoomMessage(false, "Room_x", 4, 1, 8, false, true, Props, ["map"], 3, [new JoinedPlayer(4, "Me", Props)], [new ViewOwner(7, 4)]).Write(writer);
        var reader = new WireReader(writer.WrittenSpan);
        reader.ReadKind();
        var joined = JoinedRoomMessage.Read(ref reader);
        // MaxPlayers is compared as a byte and Level as a boxed integer; the casts give the
        // expected tuple the same types as the actual one.
        Assert.Equal((false, "Room_x", 4, 1, (byte)8, false, true, (object?)3), (joined.Created, joined.Name, joined.Actor, joined.MasterActor, joined.MaxPlayers, joined.IsOpen, joined.IsVisible, joined.Level));
        Assert.Equal(["map"], joined.LobbyKeys);
        Assert.Equal((4, "Me"), (joined.Players[0].Actor, joined.Players[0].Nickname));
        Assert.True(WireValues.ValuesEqual(Props, joined.Players[0].Properties));
        Assert.Equal(new ViewOwner(7, 4), joined.Owners[0]);

        // The writer is reused, so the reader has to be made again from the new span after the
        // second message is written.
        writer.Reset();
        RemoteCallMessage.Write(writer, 2001, "Dress", false, [Props, 2]);
        reader = new WireReader(writer.WrittenSpan);
        reader.ReadKind();
        var call = RemoteCallMessage.Read(ref reader);
        // The arguments go from the call into the event still encoded, and ReadArguments decodes
        // them at the end, so this shows that a call can be relayed without decoding its
        // arguments.
        var relayed = new RemoteCallEventMessage(3, call.ViewId, call.Method, call.Arguments);
        Assert.Equal((2001, "Dress", false), (call.ViewId, call.Method, call.Buffered));
        var arguments = relayed.ReadArguments();
        Assert.True(WireValues.ValuesEqual(Props, arguments[0]));
        Assert.Equal(2, arguments[1]);
    }

    /// <summary>
    /// Needs at least the kind byte, and a kind found in Codecs: a missing one raises
    /// KeyNotFoundException, which Throws lets through as a failure.
    /// </summary>
    private static byte[] Reencoded(byte[] bytes)
    {
        var reader = new WireReader(bytes);
        var kind = reader.ReadKind();
        var writer = new WireWriter();
        Codecs[kind](ref reader, writer);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>True when the bytes are refused as malformed; any other exception fails the test.</summary>
    private static bool Throws(byte[] bytes)
    {
        try
        {
            Reencoded(bytes);
            return false;
        }
        catch (WireFormatException)
        {
            return true;
        }
    }

    private static byte[] Encoded(Action<WireWriter> write)
    {
        var writer = new WireWriter();
        write(writer);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Read is a static interface member, so the type argument alone selects the codec. Allowing
    /// ref structs lets messages that hold spans be used as T.
    /// </summary>
    private static void Again<T>(ref WireReader reader, WireWriter writer)
        where T : IWireMessage<T>, allows ref struct => T.Read(ref reader).Write(writer);
}
