using VrArcade.Engine.Hosting;
using VrArcade.Engine.Ui;

namespace VrArcade.Desktop.Window;

/// <summary>Which of a scene's hints the window shows.</summary>
internal static class ScreenHints
{
    /// <summary>The active hint made last (a scene lists the hints shown later, with a countdown, after the first ones), or null.</summary>
    public static string? Current(GameHost host)
    {
        IReadOnlyList<ScreenHint> hints = host.ComponentsOfKind<ScreenHint>();
        for (int i = hints.Count - 1; i >= 0; i--)
        {
            if (hints[i].IsActiveAndEnabled && hints[i].Text.Length > 0)
            {
                return hints[i].Text;
            }
        }
        return null;
    }
}
