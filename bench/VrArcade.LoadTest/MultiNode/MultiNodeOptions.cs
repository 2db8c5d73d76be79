/*
 * Reads the arguments into a dictionary through SettingsFile, then takes each option from it by
 * its underscore key, with a default and, for numbers, a range. A bad value ends in a
 * FormatException, which MultiNodeRun.Run turns into the usage text and exit code 2. Number serves
 * the fractional options, SettingsFile.GetInt the whole ones.
 */
using System.Globalization;
using VrArcade.Net.Settings;

namespace VrArcade.LoadTest.MultiNode;

/// <summary>
/// BotCounts gives one case per entry, run in that order and again for each repeat.
/// </summary>
internal sealed record MultiNodeOptions(
    int Nodes,
    string ServerProgram,
    string RedisProgram,
    int[] BotCounts,
    int RoomSize,
    double Rate,
    double Seconds,
    int Repeat,
    bool Raw,
    int Sockets,
    int Threads,
    double ConnectsPerSecond,
    double ProbesPerSecond)
{
    public const string Usage =
        "       VrArcade.LoadTest --nodes N --server-program PATH [--bots 200,500,1000,2000] [--room-size 20] [--rate 10] [--seconds 15]\n" +
        "                         [--repeat 1] [--raw true] [--sockets 1] [--threads K] [--connects-per-second 200] [--probes-per-second 8] [--redis-server redis-server]\n" +
        "         (N nodes sharing a throwaway Redis on 127.0.0.1, bots spread over them; --raw adds N raw relays with the same bots)";

    /// <exception cref="FormatException">A value is missing or out of its range.</exception>
    public static MultiNodeOptions Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        SettingsFile.ApplyArguments(values, args);
        var program = SettingsFile.GetString(values, "server_program", "");
        if (program.Length == 0)
        {
            throw new FormatException("--server-program PATH is needed: the built dedicated server");
        }
        // NumberStyles.None takes digits only, so "200, 500" is refused for its space. One bad
        // entry fails the whole list.
        var bots = Array.ConvertAll(SettingsFile.GetString(values, "bots", "200,500,1000,2000").Split(','), text =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count is >= 2 and <= 20_000
                ? count
                : throw new FormatException($"--bots: \"{text}\" is not a count from 2 to 20000"));
        // Only the exact text "true" switches the raw relays on.
        return new MultiNodeOptions(
            SettingsFile.GetInt(values, "nodes", 1, 1, 8),
            program,
            SettingsFile.GetString(values, "redis_server", "redis-server"),
            bots,
            SettingsFile.GetInt(values, "room_size", 20, 2, 250),
            Number(values, "rate", 10, 0.1, 100),
            Number(values, "seconds", 15, 1, 120),
            SettingsFile.GetInt(values, "repeat", 1, 1, 5),
            SettingsFile.GetString(values, "raw", "false") == "true",
            SettingsFile.GetInt(values, "sockets", 1, 1, 16),
            SettingsFile.GetInt(values, "threads", 8, 1, 64),
            Number(values, "connects_per_second", 200, 1, 5000),
            Number(values, "probes_per_second", 8, 0, 50));
    }

    /// <summary>
    /// Both bounds are allowed values, and NaN fails the comparisons. The message turns the key
    /// back into the option as typed: connects_per_second becomes --connects-per-second.
    /// </summary>
    private static double Number(Dictionary<string, string> values, string key, double fallback, double min, double max)
    {
        // The default goes through text and back like a given value, both ways in the invariant
        // culture, so the machine's decimal separator does not matter.
        var text = SettingsFile.GetString(values, key, fallback.ToString(CultureInfo.InvariantCulture));
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new FormatException($"--{key.Replace('_', '-')}: \"{text}\" is not a number from {min} to {max}");
    }
}
