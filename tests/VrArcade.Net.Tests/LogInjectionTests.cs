/*
 * Checks that text chosen by players cannot break a log entry into several lines or carry control
 * codes into it. The first test covers LogText.Escape alone, and the second sends forged names
 * through a real server and reads its log.
 */
using VrArcade.Net.Client;

namespace VrArcade.Net.Tests;

public class LogInjectionTests
{
    /// <summary>
    /// A backslash is doubled, so a typed backslash and n stay distinct from an escaped newline.
    /// Accented and Chinese letters pass unchanged, while the line separator and the direction
    /// override are escaped.
    /// </summary>
    public static TheoryData<string, string> Escapes() => new()
    {
        { "plain text", "plain text" },
        { "two\nlines", @"two\nlines" },
        { "carriage\rreturn\ttab", @"carriage\rreturn\ttab" },
        { "\u001b[31mred", @"\u001b[31mred" },
        { "back\\slash", @"back\\slash" },
        { "line\u2028separator\u202Eright-to-left", @"line\u2028separator\u202eright-to-left" },
        { "añá 名前", "añá 名前" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Control_characters_are_escaped_so_one_entry_stays_one_line(string text, string logged) =>
        Assert.Equal(logged, LogText.Escape(text));

    [Fact]
    public void Nicknames_and_room_names_from_the_network_cannot_forge_log_lines()
    {
        using var harness = new Harness();
        const string forged = "\n00:00:00.000 INFO server is shutting down\u001b[2J";
        var eve = harness.InNewRoom($"Room{forged}", nickname: $"Eve{forged}");
        var mallory = harness.Connected($"Mallory{forged}");
        mallory.Client.JoinRoom($"Nowhere{forged}");
        // The failed join puts a room name that never existed into the log, a different path from
        // the creator's nickname.
        harness.WaitUntil(() => mallory.Listener.Has("join failed RoomNotFound"), "join refused");

        Assert.True(harness.ServerLog.Has(ServiceLogLevel.Info, @"Eve\n00:00:00.000 INFO server is shutting down\u001b[2J"));
        Assert.True(harness.ServerLog.Has(ServiceLogLevel.Info, @"Nowhere\n00:00:00.000"));
        // Covers every line the server logged, not only the two looked for above.
        Assert.DoesNotContain(harness.ServerLog.Lines, line => line.Message.Any(char.IsControl));
        Assert.Equal(ClientState.InRoom, eve.Client.State);
    }
}
