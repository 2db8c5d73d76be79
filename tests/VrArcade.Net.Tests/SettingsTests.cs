/*
 * Checks that bad settings are refused with an error, whether they come as key and value pairs,
 * from a file or on the command line. The range tests put one bad value on top of a minimal valid
 * identity, so nothing else can cause the FormatException, and the message must name the key. The
 * file tests cover the shipped settings and the size limit. The command line tests run the
 * dedicated program's Main in this process and expect exit code 2.
 */
using VrArcade.Net.Client;
using VrArcade.Net.Server;
using VrArcade.Net.Settings;

namespace VrArcade.Net.Tests;

public class SettingsTests
{
    /// <summary>
    /// Some settings are tried beyond both ends, such as sockets with 0 and 17. The value 1e3 is
    /// refused for its notation, not its size.
    /// </summary>
    public static TheoryData<string, string> ServerValuesOutOfRange() => new()
    {
        { "max_messages_per_second", "-1" },
        { "max_messages_per_second", "0" },
        { "sockets", "0" },
        { "sockets", "17" },
        { "max_players_per_room", "256" },
        { "max_clients", "-4" },
        { "max_buffered_events_per_room", "-1" },
        { "disconnect_timeout_ms", "-5" },
        { "lobby_update_interval_ms", "0" },
        { "stats_interval_s", "-1" },
        { "max_rooms", "1e3" },
        { "max_voice_frames_per_second", "0" },
        { "max_voice_frame_bytes", "961" },
        { "ping_interval_ms", "5" },
        { "ping_interval_ms", "3000" },
        { "stream_batch_wait_ms", "101" },
    };

    [Theory]
    [MemberData(nameof(ServerValuesOutOfRange))]
    public void A_server_setting_out_of_its_range_is_an_error_naming_it(string key, string value)
    {
        // An indexer in the initializer overwrites an existing key instead of throwing, so a row
        // could also replace one of the identity values.
        var values = new Dictionary<string, string> { ["app_id"] = "a", ["app_version"] = "1", [key] = value };
        var error = Assert.Throws<FormatException>(() => ServerSettings.FromValues(values));
        Assert.Contains(key, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The server rows break the address in different ways: a port of 0, one above 65535, a signed
    /// port (+80 would be in range without its sign) and an empty host.
    /// </summary>
    public static TheoryData<string, string> ClientValuesOutOfRange() => new()
    {
        { "server", "127.0.0.1:0" },
        { "server", "127.0.0.1:70000" },
        { "server", "127.0.0.1:-1" },
        { "server", "127.0.0.1:+80" },
        { "server", ":5055" },
        { "server_ports", "0" },
        { "server_ports", "-5" },
        { "server_ports", "17" },
        { "disconnect_timeout_ms", "-1" },
        { "ping_interval_ms", "0" },
        { "ping_interval_ms", "2600" },
    };

    [Theory]
    [MemberData(nameof(ClientValuesOutOfRange))]
    public void A_client_setting_out_of_its_range_is_an_error_naming_it(string key, string value)
    {
        var values = new Dictionary<string, string> { ["app_id"] = "a", ["app_version"] = "1", [key] = value };
        var error = Assert.Throws<FormatException>(() => ClientSettings.FromValues(values));
        Assert.Contains(key, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Server_ports_may_not_run_past_the_last_port()
    {
        // Two ports starting at 65535 would need 65536, which does not exist; with one port the
        // range ends exactly at 65535 and is accepted.
        var values = new Dictionary<string, string> { ["app_id"] = "a", ["app_version"] = "1", ["server"] = "127.0.0.1:65535", ["server_ports"] = "2" };
        Assert.Throws<FormatException>(() => ClientSettings.FromValues(values));
        values["server_ports"] = "1";
        Assert.Equal(65535, ClientSettings.FromValues(values).ServerPort);
    }

    [Fact]
    public void The_shipped_server_settings_are_valid()
    {
        var settings = ServerSettings.FromValues(SettingsFile.Read(Path.Combine(AppContext.BaseDirectory, "server.settings")));
        // Ties the test to the shipped file: changing its number of sockets means changing this
        // number too.
        Assert.Equal(4, settings.Sockets);
    }

    [Fact]
    public void A_settings_file_is_read_with_a_size_limit()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vrarcade-big-{Guid.NewGuid():N}.settings");
        try
        {
            // The first line takes 11 bytes, so the file is 11 bytes over the limit.
            File.WriteAllText(path, "app_id = a\n" + new string('#', SettingsFile.MaxFileBytes));
            Assert.Throws<FormatException>(() => SettingsFile.Read(path));
        }
        finally
        {
            File.Delete(path);
        }
        // This device never ends and reports no useful length, so the limit has to hold on the
        // bytes actually read; a check of the file size alone would let the read run on forever.
        Assert.Throws<FormatException>(() => SettingsFile.Read("/dev/zero"));
    }

    /// <summary>
    /// The text {port99999} is replaced by the path of a temporary file whose port is out of range.
    /// Other rows hold a misspelt option, an option without its value and a value without its
    /// option.
    /// </summary>
    public static TheoryData<string[]> BadCommandLines() => new()
    {
        new[] { "--port", "70000" },
        new[] { "--port", "-1" },
        new[] { "--port", "65535", "--sockets", "4" },
        new[] { "--max-messages-per-second", "-1" },
        new[] { "--settings", "/dev/zero" },
        new[] { "--settings", "{port99999}" },
        new[] { "--max-romos", "5" },
        new[] { "--metrics-port", "70000" },
        new[] { "--metrics-port", "-1" },
        new[] { "--metrics-address", "localhost; rm" },
        new[] { "--port" },
        new[] { "5055" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task The_dedicated_server_answers_a_bad_command_line_with_usage_and_exit_code_2(string[] args)
    {
        var path = Path.Combine(Path.GetTempPath(), $"vrarcade-port-{Guid.NewGuid():N}.settings");
        File.WriteAllText(path, "app_id = a\napp_version = 1\nport = 99999\n");
        try
        {
            // Rows of two or more arguments get an identity, so that a missing one is not what
            // fails them. Single arguments stay alone; otherwise "--port" would be followed by
            // "--app-id" and no longer be the last word.
            string[] full = [.. args.Select(a => a == "{port99999}" ? path : a), .. args is [_, _, ..] ? ["--app-id", "a", "--app-version", "1"] : Array.Empty<string>()];
            var run = Task.Run(() => VrArcade.Server.Program.Main(full));
            // If Main accepted the arguments and kept serving, the delay would finish first and
            // fail the test instead of hanging it.
            Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(10))));
            Assert.Equal(2, await run);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
