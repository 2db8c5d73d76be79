using System.Globalization;

namespace VrArcade.Desktop.Window;

/// <summary>
/// The menu's texts that show a value, each made once and found again while the value stays, so that a menu left
/// open allocates nothing a frame. All are forgotten past a few hundred: nicknames come and go over a long session.
/// </summary>
internal sealed class MenuTexts
{
    private const int Kept = 256;
    private readonly Dictionary<(string, string), string> _joined = [];
    private readonly Dictionary<(string, float, bool), string> _values = [];
    private readonly Dictionary<(string, int, int), string> _counts = [];
    private readonly Dictionary<string, string> _capitalised = new(StringComparer.Ordinal);

    public string Join(string first, string second)
    {
        if (!_joined.TryGetValue((first, second), out string? text))
        {
            Trim(_joined);
            _joined[(first, second)] = text = first + second;
        }
        return text;
    }

    public string Join(string first, string second, string third) => Join(Join(first, second), third);

    /// <summary>"label: 50%", or "label: 0.50" when not a percentage.</summary>
    public string Value(string label, float value, bool percent)
    {
        if (!_values.TryGetValue((label, value, percent), out string? text))
        {
            Trim(_values);
            text = percent
                ? string.Create(CultureInfo.InvariantCulture, $"{label}: {MathF.Round(value * 100f)}%")
                : string.Create(CultureInfo.InvariantCulture, $"{label}: {value:0.00}");
            _values[(label, value, percent)] = text;
        }
        return text;
    }

    /// <summary>A composite format with up to two whole numbers ({0}, {1}).</summary>
    public string Count(string format, int first, int second = 0)
    {
        if (!_counts.TryGetValue((format, first, second), out string? text))
        {
            Trim(_counts);
            _counts[(format, first, second)] = text = string.Format(CultureInfo.InvariantCulture, format, first, second);
        }
        return text;
    }

    /// <summary>The text with its first letter in upper case.</summary>
    public string Capitalised(string text)
    {
        if (!_capitalised.TryGetValue(text, out string? shown))
        {
            Trim(_capitalised);
            _capitalised[text] = shown = text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
        }
        return shown;
    }

    private static void Trim<TKey>(Dictionary<TKey, string> texts) where TKey : notnull
    {
        if (texts.Count >= Kept)
        {
            texts.Clear();
        }
    }
}
