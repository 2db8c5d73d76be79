/*
 * Checks the signed tickets that pass a request from one node to another, mostly with
 * HandOverTicket and UsedTickets alone and no network. Issue and Redeem take the secret, the node
 * and the time as arguments, so the tests move a fixed clock instead of waiting. Redeem decides
 * whether a ticket is genuine, and UsedTickets then decides whether it has been spent. The last
 * two tests go through a running server without a directory and through the settings parser.
 */
using VrArcade.Net.Protocol;
using VrArcade.Net.Server;

namespace VrArcade.Net.Tests;

public sealed class HandOverTicketTests
{
    private static readonly byte[] Secret = "the nodes' shared secret"u8.ToArray();
    private static readonly DateTimeOffset Now = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);

    public static TheoryData<string, string> Refusals => new()
    {
        { "another secret", "not signed by this service" },
        { "another node", "for another node" },
        { "expired", "has expired" },
        { "a flipped byte", "not signed by this service" },
        { "cut short", "malformed" },
    };

    [Fact]
    public void A_ticket_carries_its_request_to_the_node_it_is_for()
    {
        // The leading 7 is only a byte of the request here: the ticket carries the bytes without
        // this test giving them a meaning.
        var ticket = HandOverTicket.Issue(Secret, "node-b", [7, 1, 2, 3], Now.AddSeconds(10));
        Assert.Equal([7, 1, 2, 3], HandOverTicket.Redeem(Secret, "node-b", ticket, Now, out _)?.Request);
    }

    [Fact]
    public void A_node_takes_each_ticket_once_and_forgets_it_once_it_has_expired()
    {
        var used = new UsedTickets();
        var now = Now.ToUnixTimeMilliseconds();
        var ticket = HandOverTicket.Redeem(Secret, "node-b", HandOverTicket.Issue(Secret, "node-b", [7], Now.AddSeconds(10)), Now, out _)!.Value;
        var twin = HandOverTicket.Redeem(Secret, "node-b", HandOverTicket.Issue(Secret, "node-b", [7], Now.AddSeconds(10)), Now, out _)!.Value;

        Assert.True(used.TryUse(ticket, now));
        Assert.False(used.TryUse(ticket, now + 9_000));
        // The same request issued again is another ticket.
        Assert.True(used.TryUse(twin, now + 9_000));
        Assert.Equal(2, used.Count);
        // At 11 s both earlier tickets, valid for 10 s, have expired, while this one runs to 30 s.
        // Taking it drops them, so the count goes from 2 to 1. Redeem is still given Now, as it
        // checks only the time passed to it.
        Assert.True(used.TryUse(HandOverTicket.Redeem(Secret, "node-b", HandOverTicket.Issue(Secret, "node-b", [8], Now.AddSeconds(30)), Now, out _)!.Value, now + 11_000));
        Assert.Equal(1, used.Count);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_forged_stale_or_misdirected_ticket_is_refused(string fault, string refusal)
    {
        var ticket = HandOverTicket.Issue(Secret, "node-b", [7, 1, 2, 3], Now.AddSeconds(10));
        var (secret, node, now) = (Secret, "node-b", Now);
        // Each case spoils one thing and leaves the rest valid, so the reason given can come only
        // from that. The expired case asks at 11 s for a ticket that ended at 10 s.
        switch (fault)
        {
            case "another secret": secret = "some other secret!!"u8.ToArray(); break;
            case "another node": node = "node-c"; break;
            case "expired": now = Now.AddSeconds(11); break;
            case "a flipped byte": ticket[3] ^= 1; break;
            case "cut short": ticket = ticket[..20]; break;
        }
        Assert.Null(HandOverTicket.Redeem(secret, node, ticket, now, out var why));
        Assert.Contains(refusal, why, StringComparison.Ordinal);
    }

    [Fact]
    public void A_server_without_a_directory_takes_no_ticket()
    {
        using var harness = new Harness();
        using var raw = new RawClient(harness.Port);
        harness.WaitUntil(() => raw.Poll() && raw.Connected, "raw client connected");
        // The running server is not given the fixed Now, so this expiry is set from the real
        // clock.
        var ticket = HandOverTicket.Issue(Secret, "x", RawClient.Message(w => new Protocol.Messages.JoinRoomMessage("box", new PropertyTable()).Write(w)), DateTimeOffset.UtcNow.AddSeconds(5));
        raw.Send(RawClient.Message(w => new Protocol.Messages.RedeemTicketMessage(ticket).Write(w)));
        harness.WaitUntil(() => raw.Poll() && raw.Messages.Any(m => m[0] == (byte)MessageKind.JoinFailed), "the refusal");
        Assert.Equal(0, harness.Server.Stats.Rooms);
    }

    [Fact]
    public void A_directory_needs_a_secret_and_printed_settings_show_none()
    {
        var values = new Dictionary<string, string> { ["app_id"] = "a", ["app_version"] = "1", ["directory"] = "redis://127.0.0.1:6379" };
        Assert.Throws<FormatException>(() => ServerSettings.FromValues(values));
        // The same values now parse, so the missing secret alone caused the exception above.
        values["directory_secret"] = "0123456789abcdef-secret";
        var settings = ServerSettings.FromValues(values);
        Assert.DoesNotContain("abcdef-secret", settings.ToString(), StringComparison.Ordinal);
    }
}
