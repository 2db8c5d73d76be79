/*
 * Runs the room server process from argument parsing to shutdown. Main merges the settings through
 * LoadValues, validates them, optionally connects the shared directory, then starts metrics and
 * the server and blocks on an event. Ctrl+C or SIGTERM stops the server and sets that event from
 * another thread, after which Main returns and the using declarations release everything in
 * reverse order.
 */
using System.Runtime.InteropServices;
using VrArcade.Net;
using VrArcade.Net.Server;
using VrArcade.Net.Settings;

namespace VrArcade.Server;

/// <summary>
/// The dedicated room server: <c>--port P</c>, <c>--settings FILE</c>, <c>--metrics-port P</c>, and any setting as
/// <c>--key value</c>. With <c>--directory redis://HOST:PORT</c> it is one node of several sharing one room directory.
/// </summary>
public static class Program
{
    public const int DefaultPort = 5055;

    private const string Usage =
        "usage: VrArcade.Server [--port P] [--settings FILE] [--app-id ID] [--app-version V] [--metrics-port P [--metrics-address IP]] [--directory redis://HOST:PORT] [--KEY VALUE ...]\n" +
        "  every setting of the settings file can be given as --key-name value (max_rooms as --max-rooms)";

    /// <summary>
    /// Returns 0 after help or a requested stop, 1 when the directory connection or a listener
    /// fails, and 2 when the configuration is unusable.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }
        var log = new ConsoleServiceLog();
        ServerSettings settings;
        MetricsSettings metricsSettings;
        int port;
        try
        {
            var values = LoadValues(args);
            settings = ServerSettings.FromValues(values);
            metricsSettings = MetricsSettings.FromValues(values);
            port = SettingsFile.GetInt(values, "port", DefaultPort, 0, 65535);
            // The sockets take consecutive ports, so the last one must fit: port 65533 with 3
            // sockets ends at 65535 and passes, with 4 it is refused. Port 0 has no fixed range to
            // check.
            if (port != 0 && port + settings.Sockets - 1 > 65535)
            {
                throw new FormatException($"{settings.Sockets} sockets from port {port} go past port 65535");
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            log.Error(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        RedisRoomDirectory? directory = null;
        if (settings.Directory.Length > 0)
        {
            try
            {
                directory = RedisRoomDirectory.Connect(settings.Directory, $"{settings.AppId}/{settings.AppVersion}", settings.DirectoryTtlMs, log);
            }
            catch (Exception e) when (e is FormatException or IOException)
            {
                log.Error(e.Message);
                // A malformed directory setting counts as a configuration error; a failed
                // connection counts as a runtime one.
                return e is FormatException ? 2 : 1;
            }
        }
        // A using variable cannot be assigned inside the try above, so a second variable takes
        // ownership; null is allowed. Declared before the server, the directory is disposed after
        // it.
        using var directoryOwner = directory;
        using var server = new RoomServer(settings, log, directory);
        using var metrics = metricsSettings.Enabled ? new MetricsExporter(server.Counters, metricsSettings) : null;
        using var stopped = new ManualResetEventSlim();
        // Stop comes before Set, because Set lets Main go on to dispose the server.
        void RequestStop()
        {
            server.Stop("server is shutting down");
            stopped.Set();
        }
        Console.CancelKeyPress += (_, e) =>
        {
            // Without Cancel the runtime would end the process at once, skipping the orderly
            // return from Main. The SIGTERM handler does the same.
            e.Cancel = true;
            RequestStop();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            RequestStop();
        });
        try
        {
            // Metrics first: a taken metrics port then never opens the room server to players at all.
            if (metrics is not null)
            {
                metrics.Start();
                log.Info($"metrics on http://{metricsSettings.Address}:{metricsSettings.Port}/metrics");
            }
            server.Start(port, threaded: true);
        }
        catch (IOException e)
        {
            log.Error(e.Message);
            return 1;
        }
        // Keeps the process alive while the server runs on its own threads.
        stopped.Wait();
        return 0;
    }

    /// <summary>The settings file (given, or server.settings beside the program), then the command line over it.</summary>
    private static Dictionary<string, string> LoadValues(string[] args)
    {
        var fromArgs = new Dictionary<string, string>(StringComparer.Ordinal);
        SettingsFile.ApplyArguments(fromArgs, args);
        // A mistyped option stops the start instead of being ignored. Keys are held with
        // underscores, so the message turns max_rooms back into --max-rooms.
        foreach (var key in fromArgs.Keys)
        {
            if (!ServerSettings.Ranges.ContainsKey(key) && !ServerSettings.TextKeys.Contains(key) && key is not ("port" or "settings" or "app_id" or "app_version") && !MetricsSettings.Keys.Contains(key))
            {
                throw new FormatException($"unknown option --{LogText.Escape(key.Replace('_', '-'))}");
            }
        }
        // The arguments are parsed first because they may name the file. A named file is read even
        // if it seems absent, while a missing default file just means no file settings.
        var path = fromArgs.GetValueOrDefault("settings") ?? Path.Combine(AppContext.BaseDirectory, "server.settings");
        var values = File.Exists(path) || fromArgs.ContainsKey("settings")
            ? SettingsFile.Read(path)
            : new Dictionary<string, string>(StringComparer.Ordinal);
        // Arguments go in last and win: port 6000 in the file with --port 7000 gives 7000.
        foreach (var (key, value) in fromArgs)
        {
            values[key] = value;
        }
        return values;
    }
}
