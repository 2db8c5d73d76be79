using VrArcade.Engine.Input;

namespace VrArcade.Desktop.Window;

/// <summary>A key as the player reads it on the screen ("Left Shift", "Esc"), not as the settings file names it ("LeftShift").</summary>
internal static class KeyNames
{
    private static readonly string[] Shown = Build();

    public static string Of(Key key) => Shown[(int)key];

    private static string[] Build()
    {
        Key[] keys = Enum.GetValues<Key>();
        var shown = new string[keys.Length];
        foreach (Key key in keys)
        {
            shown[(int)key] = key switch
            {
                Key.Escape => "Esc",
                Key.LeftControl => "Left Ctrl",
                Key.RightControl => "Right Ctrl",
                >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => Words(key.ToString()),
            };
        }
        return shown;
    }

    // "LeftShift" reads "Left Shift"; "F11" stays whole.
    private static string Words(string name)
    {
        var words = new System.Text.StringBuilder(name.Length + 2);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1]))
            {
                words.Append(' ');
            }
            words.Append(name[i]);
        }
        return words.ToString();
    }
}
