using System.Globalization;
using System.Numerics;

namespace VrArcade.Desktop.Launch;

/// <summary>A left click at a screen point on a given frame, for runs that must press a button unattended.</summary>
public readonly record struct ScriptedClick(Vector2 Position, int Frame)
{
    /// <summary>Parses "X,Y@FRAME" (pixels, 1-based frame).</summary>
    public static bool TryParse(string text, out ScriptedClick click)
    {
        click = default;
        int at = text.IndexOf('@');
        int comma = text.IndexOf(',');
        if (at < 0 || comma < 0 || comma > at
            || !float.TryParse(text.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(text.AsSpan(comma + 1, at - comma - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            || frame < 1 || !float.IsFinite(x) || !float.IsFinite(y))
        {
            return false;
        }
        click = new ScriptedClick(new Vector2(x, y), frame);
        return true;
    }
}
