namespace VrArcade.Net.Protocol.Messages;

/// <summary>
/// A serialization update of a view: its typed values follow the header to the end of the message. The server
/// checks them and relays the very same bytes to the other members.
/// </summary>
internal readonly ref struct StreamMessage(int viewId, int senderActor, ushort sequence, double sentTime, ReadOnlySpan<byte> values) : IWireMessage<StreamMessage>
{
    public static MessageKind Kind => MessageKind.Stream;

    public int ViewId { get; } = viewId;

    /// <summary>The owner that sent it: numbers count per owner, and a member takes a new owner's only once it knows of it.</summary>
    public int SenderActor { get; } = senderActor;

    /// <summary>The view's update number (wrapping): a receiver drops an update older than the newest it has of this view.</summary>
    public ushort Sequence { get; } = sequence;

    /// <summary>The sender's service time when it wrote the update.</summary>
    public double SentTime { get; } = sentTime;

    public ReadOnlySpan<byte> Values { get; } = values;

    /// <summary>The owner writes the header, then its values straight into the same writer.</summary>
    public static void WriteHeader(WireWriter writer, int viewId, int senderActor, ushort sequence, double sentTime) =>
        WriteHeader(writer, Kind, viewId, senderActor, sequence, sentTime);

    /// <summary>The header every kind of stream update starts with, a key and a delta too.</summary>
    internal static void WriteHeader(WireWriter writer, MessageKind kind, int viewId, int senderActor, ushort sequence, double sentTime)
    {
        writer.WriteKind(kind);
        writer.WriteVarUInt((uint)viewId);
        writer.WriteVarUInt((uint)senderActor);
        writer.WriteShort((short)sequence);
        writer.WriteDouble(sentTime);
    }

    internal static (int ViewId, int SenderActor, ushort Sequence, double SentTime) ReadHeader(ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        var senderActor = (int)reader.ReadVarUInt();
        var sequence = (ushort)reader.ReadShort();
        return (viewId, senderActor, sequence, reader.ReadDouble());
    }

    public void Write(WireWriter writer)
    {
        WriteHeader(writer, ViewId, SenderActor, Sequence, SentTime);
        writer.WriteRaw(Values);
    }

    public static StreamMessage Read(ref WireReader reader)
    {
        var (viewId, senderActor, sequence, sentTime) = ReadHeader(ref reader);
        var values = reader.RemainingSpan;
        while (!reader.AtEnd)
        {
            WireValues.Skip(ref reader);
        }
        return new StreamMessage(viewId, senderActor, sequence, sentTime, values);
    }
}

/// <summary>Client to server on the voice channel: one encoded voice frame of a view the sender owns.</summary>
internal readonly ref struct VoiceFrameMessage(int viewId, ReadOnlySpan<byte> frame) : IWireMessage<VoiceFrameMessage>
{
    public static MessageKind Kind => MessageKind.VoiceFrame;

    public int ViewId { get; } = viewId;

    public ReadOnlySpan<byte> Frame { get; } = frame;

    public void Write(WireWriter writer)
    {
        if (Frame.Length > ProtocolInfo.MaxVoiceFrameBytes)
        {
            throw new WireFormatException($"voice frame of {Frame.Length} bytes is larger than {ProtocolInfo.MaxVoiceFrameBytes}");
        }
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)ViewId);
        writer.WriteBytes(Frame);
    }

    public static VoiceFrameMessage Read(ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        var frame = reader.ReadBytesSpan(ProtocolInfo.MaxVoiceFrameBytes);
        reader.ExpectEnd();
        return new VoiceFrameMessage(viewId, frame);
    }
}

/// <summary>Server to the other members on the voice channel: a voice frame of <see cref="SenderActor"/>.</summary>
internal readonly ref struct VoiceFrameEventMessage(int senderActor, int viewId, ReadOnlySpan<byte> frame) : IWireMessage<VoiceFrameEventMessage>
{
    public static MessageKind Kind => MessageKind.VoiceFrameEvent;

    public int SenderActor { get; } = senderActor;

    public int ViewId { get; } = viewId;

    public ReadOnlySpan<byte> Frame { get; } = frame;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)SenderActor);
        writer.WriteVarUInt((uint)ViewId);
        writer.WriteBytes(Frame);
    }

    public static VoiceFrameEventMessage Read(ref WireReader reader)
    {
        var sender = (int)reader.ReadVarUInt();
        var viewId = (int)reader.ReadVarUInt();
        var frame = reader.ReadBytesSpan(ProtocolInfo.MaxVoiceFrameBytes);
        reader.ExpectEnd();
        return new VoiceFrameEventMessage(sender, viewId, frame);
    }
}

/// <summary>
/// A serialization update packed as a key (<see cref="StreamCodec"/>): complete on its own, and the baseline of the
/// deltas that follow it.
/// </summary>
internal readonly ref struct StreamKeyMessage(int viewId, int senderActor, ushort sequence, double sentTime, ushort key, ReadOnlySpan<byte> packed) : IWireMessage<StreamKeyMessage>
{
    public static MessageKind Kind => MessageKind.StreamKey;

    public int ViewId { get; } = viewId;

    /// <summary>See <see cref="StreamMessage.SenderActor"/>.</summary>
    public int SenderActor { get; } = senderActor;

    /// <summary>See <see cref="StreamMessage.Sequence"/>.</summary>
    public ushort Sequence { get; } = sequence;

    public double SentTime { get; } = sentTime;

    /// <summary>The sender's number for this key; a delta names the key it was made against.</summary>
    public ushort Key { get; } = key;

    public ReadOnlySpan<byte> Packed { get; } = packed;

    public void Write(WireWriter writer)
    {
        StreamMessage.WriteHeader(writer, Kind, ViewId, SenderActor, Sequence, SentTime);
        writer.WriteShort((short)Key);
        writer.WriteRaw(Packed);
    }

    public static StreamKeyMessage Read(ref WireReader reader)
    {
        var (viewId, senderActor, sequence, sentTime) = StreamMessage.ReadHeader(ref reader);
        var key = (ushort)reader.ReadShort();
        var packed = reader.RemainingSpan;
        StreamCodec.KeyValuesLength(packed);
        reader.Skip(packed.Length);
        return new StreamKeyMessage(viewId, senderActor, sequence, sentTime, key, packed);
    }
}

/// <summary>A serialization update as a delta (<see cref="StreamCodec"/>) against the sender's key <see cref="Key"/>.</summary>
internal readonly ref struct StreamDeltaMessage(int viewId, int senderActor, ushort sequence, double sentTime, ushort key, ReadOnlySpan<byte> delta) : IWireMessage<StreamDeltaMessage>
{
    public static MessageKind Kind => MessageKind.StreamDelta;

    public int ViewId { get; } = viewId;

    /// <summary>See <see cref="StreamMessage.SenderActor"/>.</summary>
    public int SenderActor { get; } = senderActor;

    /// <summary>See <see cref="StreamMessage.Sequence"/>.</summary>
    public ushort Sequence { get; } = sequence;

    public double SentTime { get; } = sentTime;

    public ushort Key { get; } = key;

    public ReadOnlySpan<byte> Delta { get; } = delta;

    public void Write(WireWriter writer)
    {
        StreamMessage.WriteHeader(writer, Kind, ViewId, SenderActor, Sequence, SentTime);
        writer.WriteShort((short)Key);
        writer.WriteRaw(Delta);
    }

    public static StreamDeltaMessage Read(ref WireReader reader)
    {
        var (viewId, senderActor, sequence, sentTime) = StreamMessage.ReadHeader(ref reader);
        var key = (ushort)reader.ReadShort();
        var delta = reader.RemainingSpan;
        StreamCodec.DeltaValuesLength(delta);
        reader.Skip(delta.Length);
        return new StreamDeltaMessage(viewId, senderActor, sequence, sentTime, key, delta);
    }
}

/// <summary>
/// Server to client on the stream channel: the stream updates relayed to the client in one pass, each with its size
/// before it (two bytes, little-endian), to the end of the message. Read checks that the sizes add up; the updates
/// themselves are read one by one afterwards, as if each had come alone.
/// </summary>
internal readonly ref struct StreamBatchMessage(ReadOnlySpan<byte> entries) : IWireMessage<StreamBatchMessage>
{
    public static MessageKind Kind => MessageKind.StreamBatch;

    /// <summary>The sized updates, as they follow the kind byte.</summary>
    public ReadOnlySpan<byte> Entries { get; } = entries;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteRaw(Entries);
    }

    public static StreamBatchMessage Read(ref WireReader reader)
    {
        var entries = reader.RemainingSpan;
        var position = 0;
        while (TryNext(entries, ref position, out var update))
        {
            if (update[0] == (byte)MessageKind.StreamBatch)
            {
                throw new WireFormatException("a stream batch inside a stream batch");
            }
        }
        if (position == 0 || position != entries.Length)
        {
            throw new WireFormatException(position == 0 ? "an empty stream batch" : $"stream batch entry sizes do not add up to its {entries.Length} bytes");
        }
        reader.Skip(entries.Length);
        return new StreamBatchMessage(entries);
    }

    /// <summary>The next update from <paramref name="position"/> on, if a whole one is there.</summary>
    public static bool TryNext(ReadOnlySpan<byte> entries, ref int position, out ReadOnlySpan<byte> update)
    {
        update = default;
        if (entries.Length - position < sizeof(ushort) + 1)
        {
            return false;
        }
        var size = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(entries[position..]);
        if (size == 0 || entries.Length - position - sizeof(ushort) < size)
        {
            return false;
        }
        update = entries.Slice(position + sizeof(ushort), size);
        position += sizeof(ushort) + size;
        return true;
    }
}
