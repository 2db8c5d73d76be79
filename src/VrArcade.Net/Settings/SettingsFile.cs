namespace VrArcade.Net.Settings;

/// <summary>
/// Reads "key = value" lines; blank lines and lines starting with '#' are skipped.
/// Command-line options "--key value" override the file.
/// </summary>
public static class SettingsFile
{
    public static Dictionary<string, string> Read(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var rawLine in File.ReadAllLines(path))
        {
            var line = rawLine.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var equals = line.IndexOf('=');
            if (equals <= 0)
            {
                throw new FormatException($"{Path.GetFileName(path)}: line \"{line}\" is not key = value");
            }
            values[line[..equals].Trim()] = line[(equals + 1)..].Trim();
        }
        return values;
    }

    /// <summary>Copies "--some-key value" pairs of <paramref name="args"/> into <paramref name="values"/> as "some_key".</summary>
    public static void ApplyArguments(Dictionary<string, string> values, IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count - 1; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                values[args[i][2..].Replace('-', '_')] = args[i + 1];
                i++;
            }
        }
    }

    public static int GetInt(IReadOnlyDictionary<string, string> values, string key, int fallback)
    {
        if (!values.TryGetValue(key, out var text))
        {
            return fallback;
        }
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"setting {key} = \"{text}\" is not a whole number");
        }
        return value;
    }

    public static string GetString(IReadOnlyDictionary<string, string> values, string key, string fallback) =>
        values.TryGetValue(key, out var text) ? text : fallback;
}
