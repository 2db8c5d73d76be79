using System.Reflection;
using System.Text;
using VrArcade.Desktop.Settings;

namespace VrArcade.Desktop.Window;

/// <summary>Turns the control names in braces of a hint ("{Reach}") into the keys bound to them, once per text.</summary>
internal sealed class HintText
{
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    private string? _source;
    private string _shown = "";

    public HintText(KeyBindings keys)
    {
        // The controls are named as in the settings file, where each binding is a property of its own.
        // Plain reflection: the serializer's metadata would cost the first frame 20 ms or more.
        foreach (PropertyInfo property in typeof(KeyBindings).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.PropertyType == typeof(Engine.Input.Key))
            {
                _keys[property.Name] = KeyNames.Of((Engine.Input.Key)property.GetValue(keys)!);
            }
        }
    }

    /// <summary>The text with its controls named by their keys; an unknown name stays as it is.</summary>
    public string Format(string source)
    {
        if (ReferenceEquals(source, _source))
        {
            return _shown;
        }
        var shown = new StringBuilder(source.Length);
        int at = 0;
        while (at < source.Length)
        {
            int open = source.IndexOf('{', at);
            int close = open < 0 ? -1 : source.IndexOf('}', open + 1);
            if (close < 0)
            {
                shown.Append(source, at, source.Length - at);
                break;
            }
            shown.Append(source, at, open - at);
            string name = source.Substring(open + 1, close - open - 1);
            shown.Append(_keys.TryGetValue(name, out string? key) ? key : source.Substring(open, close - open + 1));
            at = close + 1;
        }
        _source = source;
        _shown = shown.ToString();
        return _shown;
    }
}
