namespace VrArcade.Platform.Keyboards;

/// <summary>The rows both keyboards share, with the width and caption of each key.</summary>
internal static class KeyboardLayout
{
    /// <summary>The last key of the bottom row: cancel on the mallet keyboard, close on the floating one.</summary>
    public static string[][] Rows(string leaveKey) =>
    [
        ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0", VrKeyboard.Backspace],
        ["q", "w", "e", "r", "t", "y", "u", "i", "o", "p"],
        ["a", "s", "d", "f", "g", "h", "j", "k", "l", VrKeyboard.Enter],
        [VrKeyboard.Shift, "z", "x", "c", "v", "b", "n", "m", "-", "_"],
        [leaveKey, VrKeyboard.Space],
    ];

    /// <summary>Width of the widest row, in key pitches.</summary>
    public const float WidestRow = 11.5f;

    /// <summary>Width of a key in key pitches: the wide special keys take more.</summary>
    public static float WidthOf(string key) => key switch
    {
        VrKeyboard.Space => 6f,
        VrKeyboard.Cancel or OnScreenKeyboard.CloseKey => 2f,
        VrKeyboard.Backspace or VrKeyboard.Enter or VrKeyboard.Shift => 1.5f,
        _ => 1f,
    };

    public static float RowWidth(string[] row)
    {
        float width = 0f;
        foreach (string key in row)
        {
            width += WidthOf(key);
        }
        return width;
    }

    public static string CaptionOf(string key) => key switch
    {
        VrKeyboard.Backspace => "<-",
        VrKeyboard.Space => "space",
        VrKeyboard.Cancel => "cancel",
        VrKeyboard.Enter => "enter",
        VrKeyboard.Shift => "shift",
        OnScreenKeyboard.CloseKey => "close",
        _ => key,
    };
}
