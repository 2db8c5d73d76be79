/*
 * Passes the menu's drawing on to raylib and ScreenText; it holds no state, so the one Instance
 * serves every caller.
 */
using Raylib_cs;

namespace VrArcade.Desktop.Window;

/// <summary>The pause menu drawn into the window.</summary>
internal sealed class RaylibMenuPainter : IMenuPainter
{
    public static readonly RaylibMenuPainter Instance = new();

    private RaylibMenuPainter()
    {
    }

    public void Fill(Rectangle rect, Color color) => Raylib.DrawRectangleRec(rect, color);

    public void Card(Rectangle rect)
    {
        Raylib.DrawRectangleRounded(rect, 0.08f, 6, new Color(20, 24, 40, 250));
        // Same roundness and segments as the fill, so the outline follows its corners.
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.08f, 6, 2f, new Color(63, 200, 255, 140));
    }

    public void Text(string text, int x, int y, int size, Color color) => ScreenText.Draw(text, x, y, size, color);

    /// <summary>
    /// Measured by the same class that draws, which keeps centred text centred.
    /// </summary>
    public int Measure(string text, int size) => ScreenText.Measure(text, size);
}
