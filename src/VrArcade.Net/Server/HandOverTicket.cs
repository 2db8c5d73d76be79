using System.Security.Cryptography;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

/// <summary>
/// What a node gives a client it hands over: the request the client is to make on the node that holds the room,
/// for that node only, until shortly after, signed with the secret the nodes share. The client carries it unread.
/// </summary>
internal static class HandOverTicket
{
    private const int MacBytes = 32;

    public const int MaxBytes = ProtocolInfo.MaxReliableMessageBytes;

    public static byte[] Issue(byte[] secret, string nodeId, ReadOnlySpan<byte> request, DateTimeOffset expires)
    {
        var writer = new WireWriter(request.Length + 64);
        writer.WriteDouble(expires.ToUnixTimeMilliseconds());
        writer.WriteString(nodeId);
        writer.WriteBytes(request);
        var ticket = new byte[writer.WrittenSpan.Length + MacBytes];
        writer.WrittenSpan.CopyTo(ticket);
        HMACSHA256.HashData(secret, writer.WrittenSpan, ticket.AsSpan(writer.WrittenSpan.Length));
        return ticket;
    }

    /// <summary>The request a ticket carries, or null with why it is refused.</summary>
    public static byte[]? Redeem(byte[] secret, string nodeId, ReadOnlySpan<byte> ticket, DateTimeOffset now, out string refusal)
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
            return request;
        }
        catch (WireFormatException)
        {
            refusal = "the hand-over ticket is malformed";
            return null;
        }
    }
}
