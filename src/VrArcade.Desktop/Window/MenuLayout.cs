/*
 * Draws titles, text lines, buttons and value rows, and reports clicks on them from the same call,
 * so no control objects live between frames. Each control is placed at the running height _y,
 * which then moves down, so the order of calls is the order on the screen. Button and Arrows both
 * go through Clickable, which paints and tests the mouse; Stepper builds on Arrows and turns a
 * click into a new value. As a mutable struct it is copied when passed by value: a method that
 * should move its caller's height must take it by ref.
 */
using Raylib_cs;
using VrArcade.Desktop.Rig;
using MouseButton = VrArcade.Desktop.Rig.MouseButton;

namespace VrArcade.Desktop.Window;

/// <summary>Lays out one column of the pause menu's controls from the top down, and answers the mouse on them.</summary>
internal ref struct MenuLayout
{
    public const int ButtonWidth = 320;
    public const int ButtonHeight = 48;
    public const int Gap = 14;
    /// <summary>
    /// From the top of one control to the top of the next, 48 + 14 = 62 pixels; PauseMenu also
    /// sizes its cards in these rows.
    /// </summary>
    public const int Row = ButtonHeight + Gap;
    public const int TitleHeight = 60;

    private static readonly Color Idle = new(42, 98, 208, 255);
    private static readonly Color Hover = new(255, 211, 77, 255);
    private static readonly Color Off = new(52, 56, 72, 255);

    private readonly IMenuPainter _painter;
    private readonly DesktopInput _input;
    private readonly MenuTexts _texts;
    private readonly int _centre;
    private int _y;

    public MenuLayout(IMenuPainter painter, DesktopInput input, MenuTexts texts, int centre, int top)
    {
        _painter = painter;
        _input = input;
        _texts = texts;
        _centre = centre;
        _y = top;
    }

    public readonly int Y => _y;

    public void Title(string text)
    {
        int w = _painter.Measure(text, 40);
        _painter.Text(text, _centre - w / 2, _y, 40, Color.RayWhite);
        _y += TitleHeight;
    }

    /// <summary>A line of text in the column, centred; it takes less room than a button.</summary>
    public void Line(string text, Color color, int size = 18)
    {
        int w = _painter.Measure(text, size);
        _painter.Text(text, _centre - w / 2, _y, size, color);
        _y += size + Gap;
    }

    public bool Button(string text)
    {
        var rect = new Rectangle(_centre - ButtonWidth / 2, _y, ButtonWidth, ButtonHeight);
        _y += Row;
        return Clickable(rect, text, 24, enabled: true);
    }

    /// <summary>
    /// A click lands on a whole multiple of step, so rounding errors do not pile up: 0.47 down by
    /// 0.1 gives round(3.7) * 0.1 = 0.4. The flag is only ever raised here, so one can be shared by
    /// several steppers.
    /// </summary>
    public float Stepper(string label, float value, float step, float min, float max, bool percent, ref bool changed)
    {
        string shown = _texts.Value(label, value, percent);
        (bool down, bool up) = Arrows(shown, "-", "+", value > min, value < max);
        float result = value;
        if (down)
        {
            result = MathF.Max(min, MathF.Round((value - step) / step) * step);
        }
        if (up)
        {
            result = MathF.Min(max, MathF.Round((value + step) / step) * step);
        }
        changed |= result != value;
        return result;
    }

    /// <summary>A value between two arrow buttons; which arrow was clicked (a disabled one never is).</summary>
    public (bool Down, bool Up) Arrows(string shown, string down, string up, bool downEnabled = true, bool upEnabled = true, Color? textColor = null)
    {
        const int small = ButtonHeight;
        var minus = new Rectangle(_centre - ButtonWidth / 2, _y, small, small);
        var plus = new Rectangle(_centre + ButtonWidth / 2 - small, _y, small, small);
        int w = _painter.Measure(shown, 18);
        _painter.Fill(new Rectangle(_centre - ButtonWidth / 2 + small + 4, _y, ButtonWidth - 2 * small - 8, small), new Color(40, 44, 60, 230));
        _painter.Text(shown, _centre - w / 2, _y + (small - 18) / 2, 18, textColor ?? Color.RayWhite);
        // Both arrows are drawn before _y moves, so they share the row, and each has its own local
        // so that a click on one does not skip the other.
        bool clickedDown = Clickable(minus, down, 28, downEnabled);
        bool clickedUp = Clickable(plus, up, 28, upEnabled);
        _y += Row;
        return (clickedDown, clickedUp);
    }

    /// <summary>
    /// Disabled counts as not hovered, which rules out both the highlight and the click.
    /// </summary>
    private readonly bool Clickable(Rectangle rect, string text, int size, bool enabled)
    {
        bool hover = enabled && Contains(rect, _input.MousePosition);
        // The world buttons' look: blue with white text, amber with dark text under the pointer; grey when it does nothing.
        _painter.Fill(rect, !enabled ? Off : hover ? Hover : Idle);
        int w = _painter.Measure(text, size);
        Color ink = !enabled ? new Color(130, 134, 150, 255) : hover ? new Color(20, 20, 20, 255) : Color.RayWhite;
        _painter.Text(text, (int)(rect.X + (rect.Width - w) / 2), (int)(rect.Y + (rect.Height - size) / 2), size, ink);
        return hover && _input.WentDown(MouseButton.Left);
    }

    /// <summary>
    /// The right and bottom edges are outside, so rectangles that touch never both claim a point.
    /// </summary>
    private static bool Contains(Rectangle rect, System.Numerics.Vector2 point) =>
        point.X >= rect.X && point.X < rect.X + rect.Width && point.Y >= rect.Y && point.Y < rect.Y + rect.Height;
}
