using System.Globalization;
using System.Text;

namespace VrArcade.Net.Settings;

/// <summary>
/// Reads "key = value" lines; blank lines and lines starting with '#' are skipped.
/// Command-line options "--key value" override the file.
/// </summary>
public static class SettingsFile
{
    /// <summary>A settings file is a few dozen lines; anything bigger is not one (and /dev/zero never ends).</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <exception cref="FormatException">The file is too big, not UTF-8 text, or has a line that is not key = value.</exception>
    public static Dictionary<string, string> Read(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var rawLine in ReadBounded(path).Split('\n'))
        {
            var line = rawLine.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var equals = line.IndexOf('=');
            if (equals <= 0)
            {
                throw new FormatException($"{Path.GetFileName(path)}: line \"{LogText.Escape(Shorten(line))}\" is not key = value");
            }
            values[line[..equals].Trim()] = line[(equals + 1)..].Trim();
        }
        return values;
    }

    /// <summary>Copies "--some-key value" pairs of <paramref name="args"/> into <paramref name="values"/> as "some_key".</summary>
    /// <exception cref="FormatException">An argument is not an option, or an option has no value.</exception>
    public static void ApplyArguments(Dictionary<string, string> values, IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || args[i].Length == 2)
            {
                throw new FormatException($"unexpected argument \"{LogText.Escape(Shorten(args[i]))}\"");
            }
            if (i + 1 >= args.Count)
            {
                throw new FormatException($"option {LogText.Escape(Shorten(args[i]))} needs a value");
            }
            values[args[i][2..].Replace('-', '_')] = args[i + 1];
            i++;
        }
    }

    public static int GetInt(IReadOnlyDictionary<string, string> values, string key, int fallback) =>
        GetInt(values, key, fallback, int.MinValue, int.MaxValue);

    /// <exception cref="FormatException">The value is not a whole number from <paramref name="min"/> to <paramref name="max"/>.</exception>
    public static int GetInt(IReadOnlyDictionary<string, string> values, string key, int fallback, int min, int max)
    {
        if (!values.TryGetValue(key, out var text))
        {
            return fallback;
        }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"setting {key} = \"{LogText.Escape(Shorten(text))}\" is not a whole number");
        }
        if (value < min || value > max)
        {
            throw new FormatException($"setting {key} = {value} is out of range ({min} to {max})");
        }
        return value;
    }

    /// <summary>A connection is dropped after the disconnect timeout without a packet, so a quiet one needs at least two pings in it.</summary>
    /// <exception cref="FormatException">The ping interval is more than half the disconnect timeout.</exception>
    public static void CheckPingInterval(int pingIntervalMs, int disconnectTimeoutMs)
    {
        if (pingIntervalMs * 2 > disconnectTimeoutMs)
        {
            throw new FormatException($"setting ping_interval_ms = {pingIntervalMs} must be at most half of disconnect_timeout_ms = {disconnectTimeoutMs}");
        }
    }

    public static string GetString(IReadOnlyDictionary<string, string> values, string key, string fallback) =>
        values.TryGetValue(key, out var text) ? text : fallback;

    private static string ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        var buffer = new byte[MaxFileBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
        {
            length += read;
        }
        if (length > MaxFileBytes)
        {
            throw new FormatException($"{Path.GetFileName(path)} is larger than {MaxFileBytes / 1024} KB; it is not a settings file");
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(buffer, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException($"{Path.GetFileName(path)} is not UTF-8 text");
        }
    }

    private static string Shorten(string text) => text.Length <= 64 ? text : string.Concat(text.AsSpan(0, 61), "...");
}
