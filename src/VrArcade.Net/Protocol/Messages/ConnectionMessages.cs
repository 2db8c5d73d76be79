/*
 * Lays out the messages about the connection itself: clock samples, the nickname, refusals, server
 * statistics and the two events a client queues for itself. Write puts the kind byte first and
 * then the fields; Read starts after that byte, so its caller must already have taken it to pick
 * the type. Both methods of a type must go through the same fields in the same order, as nothing
 * in the bytes tells one field from the next. Read closes with ExpectEnd, so bytes left over fail
 * the message instead of being ignored.
 */
namespace VrArcade.Net.Protocol.Messages;

/// <summary>Client to server: a clock sample; answered at once with <see cref="PongMessage"/>.</summary>
internal readonly record struct PingMessage(double ClientTime) : IWireMessage<PingMessage>
{
    public static MessageKind Kind => MessageKind.Ping;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteDouble(ClientTime);
    }

    public static PingMessage Read(ref WireReader reader)
    {
        var message = new PingMessage(reader.ReadDouble());
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>
/// When ClientTime is the time the ping carried, the receiver needs no list of pings sent. In
/// ServiceClock.AddSample, sent at 10.0, received at 10.2 and a server time of 50.1 give an offset
/// of 50.1 + 0.1 - 10.2 = 40.0.
/// </summary>
internal readonly record struct PongMessage(double ClientTime, double ServiceTime) : IWireMessage<PongMessage>
{
    public static MessageKind Kind => MessageKind.Pong;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteDouble(ClientTime);
        writer.WriteDouble(ServiceTime);
    }

    public static PongMessage Read(ref WireReader reader)
    {
        // Arguments are evaluated left to right, so ClientTime is read first, as written. Both are
        // doubles: swapping them would raise no error, only give a wrong clock.
        var message = new PongMessage(reader.ReadDouble(), reader.ReadDouble());
        reader.ExpectEnd();
        return message;
    }
}

internal readonly record struct SetNicknameMessage(string Nickname) : IWireMessage<SetNicknameMessage>
{
    public static MessageKind Kind => MessageKind.SetNickname;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteString(Nickname);
    }

    public static SetNicknameMessage Read(ref WireReader reader)
    {
        // The length limit is applied here and not in Write, so a sender has to keep to it
        // beforehand.
        var message = new SetNicknameMessage(reader.ReadString(ProtocolInfo.MaxNicknameLength));
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>Server to client, once connected: the client is on the master server.</summary>
internal readonly record struct WelcomeMessage(double ServiceTime) : IWireMessage<WelcomeMessage>
{
    public static MessageKind Kind => MessageKind.Welcome;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        // With no client time beside it this gives no round trip, so ServiceClock.SetRough uses
        // such a time only while it has no samples.
        writer.WriteDouble(ServiceTime);
    }

    public static WelcomeMessage Read(ref WireReader reader)
    {
        var message = new WelcomeMessage(reader.ReadDouble());
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>Server to client: a request was refused, with its reason.</summary>
internal readonly record struct ErrorMessage(MessageKind Request, short Code, string Text) : IWireMessage<ErrorMessage>
{
    public static MessageKind Kind => MessageKind.Error;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteByte((byte)Request);
        writer.WriteShort(Code);
        writer.WriteString(Text);
    }

    public static ErrorMessage Read(ref WireReader reader)
    {
        // The cast accepts any byte, so Request may hold a value without a name, such as 200; code
        // that switches on it needs a default case.
        var message = new ErrorMessage((MessageKind)reader.ReadByte(), reader.ReadShort(), reader.ReadString());
        reader.ExpectEnd();
        return message;
    }
}

internal readonly record struct StatsRequestMessage : IWireMessage<StatsRequestMessage>
{
    public static MessageKind Kind => MessageKind.StatsRequest;

    public void Write(WireWriter writer) => writer.WriteKind(Kind);

    public static StatsRequestMessage Read(ref WireReader reader)
    {
        // There is no body, so the one thing to check is that nothing follows the kind byte.
        reader.ExpectEnd();
        return default;
    }
}

internal readonly record struct StatsMessage(int ConnectedClients, int Rooms, double MessagesInPerSecond, double MessagesOutPerSecond, double CpuPercent)
    : IWireMessage<StatsMessage>
{
    public static MessageKind Kind => MessageKind.Stats;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteVarUInt((uint)ConnectedClients);
        writer.WriteVarUInt((uint)Rooms);
        writer.WriteDouble(MessagesInPerSecond);
        writer.WriteDouble(MessagesOutPerSecond);
        writer.WriteDouble(CpuPercent);
    }

    public static StatsMessage Read(ref WireReader reader)
    {
        var message = new StatsMessage((int)reader.ReadVarUInt(), (int)reader.ReadVarUInt(), reader.ReadDouble(), reader.ReadDouble(), reader.ReadDouble());
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>Made by the client itself when the transport is up, so that it queues with the messages.</summary>
internal readonly record struct LocalConnectedMessage : IWireMessage<LocalConnectedMessage>
{
    public static MessageKind Kind => MessageKind.LocalConnected;

    public void Write(WireWriter writer) => writer.WriteKind(Kind);

    public static LocalConnectedMessage Read(ref WireReader reader)
    {
        reader.ExpectEnd();
        return default;
    }
}

/// <summary>Made by the client itself when the transport is gone; the cause is the client's own.</summary>
internal readonly record struct LocalDisconnectedMessage(Client.DisconnectCause Cause, string Reason) : IWireMessage<LocalDisconnectedMessage>
{
    public static MessageKind Kind => MessageKind.LocalDisconnected;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        // One byte holds the cause, so the enum's values must stay within 0 to 255 to come back
        // unchanged from Read.
        writer.WriteByte((byte)Cause);
        writer.WriteString(Reason);
    }

    public static LocalDisconnectedMessage Read(ref WireReader reader)
    {
        var message = new LocalDisconnectedMessage((Client.DisconnectCause)reader.ReadByte(), reader.ReadString());
        reader.ExpectEnd();
        return message;
    }
}
