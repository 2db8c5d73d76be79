/*
 * Carries a client from one node to another in two steps: the first message names the node and
 * holds a ticket, the second presents that ticket there. The ticket is opaque bytes here, only
 * copied and limited in size.
 */
namespace VrArcade.Net.Protocol.Messages;

/// <summary>Server to client: connect to the node at <see cref="Host"/>:<see cref="Port"/> and redeem <see cref="Ticket"/> there.</summary>
internal readonly record struct HandOverMessage(string Host, int Port, byte[] Ticket) : IWireMessage<HandOverMessage>
{
    public static MessageKind Kind => MessageKind.HandOver;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteString(Host);
        writer.WriteVarUInt((uint)Port);
        writer.WriteBytes(Ticket);
    }

    public static HandOverMessage Read(ref WireReader reader)
    {
        var host = reader.ReadString(253);
        var port = reader.ReadVarUInt();
        // Checked while still unsigned: 4294967295 cast to int first would be -1 and pass this
        // test.
        if (port is 0 or > 65535)
        {
            throw new WireFormatException($"port {port} is out of range");
        }
        // The message outlives the reader's span, so it takes its own array.
        var message = new HandOverMessage(host, (int)port, reader.ReadBytesSpan(ProtocolInfo.MaxReliableMessageBytes).ToArray());
        reader.ExpectEnd();
        return message;
    }
}

/// <summary>
/// Record equality compares the array reference, so two messages with equal ticket bytes in
/// separate arrays are not equal.
/// </summary>
internal readonly record struct RedeemTicketMessage(byte[] Ticket) : IWireMessage<RedeemTicketMessage>
{
    public static MessageKind Kind => MessageKind.RedeemTicket;

    public void Write(WireWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteBytes(Ticket);
    }

    public static RedeemTicketMessage Read(ref WireReader reader)
    {
        var message = new RedeemTicketMessage(reader.ReadBytesSpan(ProtocolInfo.MaxReliableMessageBytes).ToArray());
        reader.ExpectEnd();
        return message;
    }
}
