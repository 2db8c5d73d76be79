namespace VrArcade.Net.Protocol.Messages;

/// <summary>
/// A serialization update of a view: its typed values follow the header to the end of the message. The server
/// checks them and relays the very same bytes to the other members.
/// </summary>
internal readonly ref struct StreamMessage(int viewId, double sentTime, ReadOnlySpan<byte> values) : IWireMessage<StreamMessage>
{
    public static MessageKind Kind => MessageKind.Stream;

    public int ViewId { get; } = viewId;

    /// <summary>The sender's service time when it wrote the update.</summary>
    public double SentTime { get; } = sentTime;

    public ReadOnlySpan<byte> Values { get; } = values;

    /// <summary>The owner writes the header, then its values straight into the same writer.</summary>
    public static void WriteHeader(WireWriter writer, int viewId, double sentTime)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)viewId);
        writer.WriteDouble(sentTime);
    }

    public void Write(WireWriter writer)
    {
        WriteHeader(writer, ViewId, SentTime);
        writer.WriteRaw(Values);
    }

    public static StreamMessage Read(ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        var sentTime = reader.ReadDouble();
        var values = reader.RemainingSpan;
        while (!reader.AtEnd)
        {
            WireValues.Skip(ref reader);
        }
        return new StreamMessage(viewId, sentTime, values);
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
