using VrArcade.Net.Settings;

namespace VrArcade.LoadTest;

internal sealed record LoadOptions(string Host, int Port, int PortCount, int Bots, int Rooms, double Rate, double Seconds, int Threads, string AppId, string AppVersion, bool Raw, double ConnectRate, int SourceAddresses, int? PingIntervalMs)
{
    public const string Usage =
        "usage: VrArcade.LoadTest --server HOST:PORT --bots N --rooms M --rate R --seconds T [--server-ports N] [--threads K] [--settings FILE] [--raw true]\n" +
        "                          [--connect-rate PER_S] [--source-addresses N] [--ping-interval-ms MS]   (bots bind to 127.0.0.2 onwards, N addresses, when the server is on loopback)\n" +
        "       VrArcade.LoadTest --raw-server PORT [--sockets N] [--group G]   (plain transport relay, for comparison; raw bots take --server-ports N)";

    public static LoadOptions Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        SettingsFile.ApplyArguments(values, args);
        var settingsPath = values.GetValueOrDefault("settings") ?? Path.Combine(AppContext.BaseDirectory, "loadtest.settings");
        if (File.Exists(settingsPath))
        {
            foreach (var (key, value) in SettingsFile.Read(settingsPath))
            {
                values.TryAdd(key, value);
            }
        }
        var server = SettingsFile.GetString(values, "server", "127.0.0.1:5055");
        var colon = server.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(server[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture, out var port))
        {
            throw new FormatException($"--server {server} is not HOST:PORT");
        }
        return new LoadOptions(
            server[..colon],
            port,
            Math.Max(1, SettingsFile.GetInt(values, "server_ports", 1)),
            SettingsFile.GetInt(values, "bots", 100),
            Math.Max(1, SettingsFile.GetInt(values, "rooms", 5)),
            double.Parse(SettingsFile.GetString(values, "rate", "10"), System.Globalization.CultureInfo.InvariantCulture),
            double.Parse(SettingsFile.GetString(values, "seconds", "10"), System.Globalization.CultureInfo.InvariantCulture),
            SettingsFile.GetInt(values, "threads", Math.Clamp(Environment.ProcessorCount / 2, 1, 8)),
            SettingsFile.GetString(values, "app_id", ""),
            SettingsFile.GetString(values, "app_version", ""),
            SettingsFile.GetString(values, "raw", "false") == "true",
            double.Parse(SettingsFile.GetString(values, "connect_rate", "200"), System.Globalization.CultureInfo.InvariantCulture),
            Math.Clamp(SettingsFile.GetInt(values, "source_addresses", 253), 1, 253),
            values.ContainsKey("ping_interval_ms") ? SettingsFile.GetInt(values, "ping_interval_ms", 0, 10, 60_000) : null);
    }
}
