using Raylib_cs;

namespace VrArcade.Desktop.Window;

/// <summary>Where the pause menu draws: the window, or a test that reads what a page shows and where.</summary>
internal interface IMenuPainter
{
    void Fill(Rectangle rect, Color color);

    /// <summary>The opaque rounded card behind a page.</summary>
    void Card(Rectangle rect);

    /// <summary>Text with its top-left corner at x, y; size in pixels.</summary>
    void Text(string text, int x, int y, int size, Color color);

    int Measure(string text, int size);
}
