using System.Buffers.Binary;
using System.Security.Cryptography;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

/// <summary>
/// What a node gives a client it hands over: the request the client is to make on the node that holds the room,
/// for that node only, until shortly after, signed with the secret the nodes share. The client carries it unread.
/// Each ticket has an id of its own, so that the node it is for can take it once only.
/// </summary>
internal static class HandOverTicket
{
    private const int MacBytes = 32;
    private const int IdBytes = 8;

    public const int MaxBytes = ProtocolInfo.MaxReliableMessageBytes;

    public static byte[] Issue(byte[] secret, string nodeId, ReadOnlySpan<byte> request, DateTimeOffset expires)
    {
        var writer = new WireWriter(request.Length + 64);
        writer.WriteDouble(expires.ToUnixTimeMilliseconds());
        Span<byte> id = stackalloc byte[IdBytes];
        RandomNumberGenerator.Fill(id);
        writer.WriteRaw(id);
        writer.WriteString(nodeId);
        writer.WriteBytes(request);
        var ticket = new byte[writer.WrittenSpan.Length + MacBytes];
        writer.WrittenSpan.CopyTo(ticket);
        HMACSHA256.HashData(secret, writer.WrittenSpan, ticket.AsSpan(writer.WrittenSpan.Length));
        return ticket;
    }

    /// <summary>The request a ticket carries, its id and when it expires, or null with why it is refused.</summary>
    public static RedeemedTicket? Redeem(byte[] secret, string nodeId, ReadOnlySpan<byte> ticket, DateTimeOffset now, out string refusal)
    {
        refusal = "";
        if (ticket.Length <= MacBytes)
        {
            refusal = "the hand-over ticket is malformed";
            return null;
        }
        var body = ticket[..^MacBytes];
        Span<byte> mac = stackalloc byte[MacBytes];
        HMACSHA256.HashData(secret, body, mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, ticket[^MacBytes..]))
        {
            refusal = "the hand-over ticket is not signed by this service";
            return null;
        }
        try
        {
            var reader = new WireReader(body);
            var expires = reader.ReadDouble();
            var id = BinaryPrimitives.ReadUInt64LittleEndian(reader.ReadRaw(IdBytes));
            var forNode = reader.ReadString(64);
            var request = reader.ReadBytesSpan(MaxBytes).ToArray();
            reader.ExpectEnd();
            if (!string.Equals(forNode, nodeId, StringComparison.Ordinal))
            {
                refusal = "the hand-over ticket is for another node";
                return null;
            }
            if (now.ToUnixTimeMilliseconds() > expires)
            {
                refusal = "the hand-over ticket has expired";
                return null;
            }
            return new RedeemedTicket(request, id, (long)expires);
        }
        catch (WireFormatException)
        {
            refusal = "the hand-over ticket is malformed";
            return null;
        }
    }
}

/// <summary>A ticket whose signature, node and time held.</summary>
internal readonly record struct RedeemedTicket(byte[] Request, ulong Id, long ExpiresUnixMs);
