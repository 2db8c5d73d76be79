using Raylib_cs;
using VrArcade.Desktop.Settings;

namespace VrArcade.Desktop.Window;

/// <summary>What the desktop draws over the world: a crosshair, the frame rate (F3) and the help card (F1).</summary>
internal sealed class ScreenOverlay
{
    private readonly string[] _helpLines;
    private readonly string _tooFar;
    private readonly HintText _hint;

    private readonly string[] _frameRateTexts = new string[1000];

    public ScreenOverlay(KeyBindings keys)
    {
        _helpLines = HelpLines(keys);
        HelpCorner = KeyNames.Of(keys.Help) + " help";
        _tooFar = $"Too far to reach: step closer with {KeyNames.Of(keys.MoveForward)}";
        _hint = new HintText(keys);
    }

    /// <summary>The corner's reminder of the help key, as bound.</summary>
    public string HelpCorner { get; }

    public bool ShowHelp { get; set; }

    public bool ShowFrameRate { get; set; }

    /// <param name="notice">A problem the player should know of (the server cannot be reached), shown along the top; null for none.</param>
    /// <param name="hint">The scene's hint for the player, with controls in braces; null for none.</param>
    /// <param name="tooFar">The reaching hand cannot get to what was pointed at.</param>
    public void Draw(int width, int height, bool handActive, string? notice = null, string? hint = null, bool tooFar = false)
    {
        int cx = width / 2;
        int cy = height / 2;
        Color cross = handActive ? new Color(255, 255, 255, 90) : new Color(255, 255, 255, 200);
        Raylib.DrawLine(cx - 8, cy, cx + 9, cy, cross);
        Raylib.DrawLine(cx, cy - 8, cx, cy + 9, cross);
        if (ShowFrameRate)
        {
            int fps = Math.Clamp(Raylib.GetFPS(), 0, _frameRateTexts.Length - 1);
            string text = _frameRateTexts[fps] ??= fps + " fps";
            Raylib.DrawRectangle(8, 8, 90, 26, new Color(0, 0, 0, 160));
            ScreenText.Draw(text, 14, 12, 20, Color.Green);
        }
        if (notice is not null)
        {
            DrawBanner(notice, width, 8, new Color(120, 20, 20, 220));
        }
        if (tooFar)
        {
            DrawBanner(_tooFar, width, 48, new Color(120, 80, 10, 220));
        }
        else if (hint is not null && !ShowHelp)
        {
            DrawBanner(_hint.Format(hint), width, 48, new Color(10, 14, 30, 200));
        }
        if (ShowHelp)
        {
            DrawHelp(width, height);
        }
        else
        {
            ScreenText.Draw(HelpCorner, 10, height - 24, 16, new Color(255, 255, 255, 150));
        }
    }

    /// <summary>One line across the screen at <paramref name="top"/>, made smaller until it fits the width.</summary>
    private static void DrawBanner(string text, int width, int top, Color background)
    {
        int size = 22;
        while (size > 10 && ScreenText.Measure(text, size) > width - 40)
        {
            size--;
        }
        int w = ScreenText.Measure(text, size);
        int x = (width - w) / 2;
        Raylib.DrawRectangle(x - 12, top, w + 24, size + 16, background);
        ScreenText.Draw(text, x, top + 8, size, Color.RayWhite);
    }

    /// <summary>The help card at 18 pixels, smaller where the window is too small for it.</summary>
    private void DrawHelp(int width, int height)
    {
        int size = 18;
        int widest = Widest(size);
        while (size > 10 && (widest > width - 40 || _helpLines.Length * (size * 4 / 3) > height - 60))
        {
            size--;
            widest = Widest(size);
        }
        int lineHeight = size * 4 / 3;
        int x = 20;
        int y = 44;
        Raylib.DrawRectangle(x - 10, y - 10, widest + 20, _helpLines.Length * lineHeight + 16, new Color(0, 0, 0, 190));
        for (int i = 0; i < _helpLines.Length; i++)
        {
            ScreenText.Draw(_helpLines[i], x, y + i * lineHeight, size, Color.RayWhite);
        }
    }

    private int Widest(int size)
    {
        int widest = 0;
        foreach (string line in _helpLines)
        {
            widest = Math.Max(widest, ScreenText.Measure(line, size));
        }
        return widest;
    }

    private static string[] HelpLines(KeyBindings k) =>
    [
        $"{K(k.MoveForward)} {K(k.MoveLeft)} {K(k.MoveBack)} {K(k.MoveRight)}  walk      {K(k.MoveDown)} / {K(k.MoveUp)}  down / up",
        "Right mouse (hold)  look around",
        $"{K(k.HoldLeftHand)} / {K(k.HoldRightHand)} (hold)  move the left / right hand",
        $"{K(k.ToggleLeftHand)} / {K(k.ToggleRightHand)}  toggle the left / right hand on",
        "Mouse  move the hand      Wheel  nearer / further",
        $"{K(k.SwitchMoveRotate)}  switch between moving and rotating the hand",
        "Left mouse  trigger (and click)",
        $"{K(k.Grip)} grip (grab)    {K(k.Primary)} primary    {K(k.Secondary)} secondary    {K(k.Menu)} menu",
        $"{K(k.Reach)} (hold)  a hand reaches out to what the mouse points at and pushes it",
        $"{K(k.Teleport)}  teleport: land just before where the ray meets the floor, facing it",
        $"{K(k.ResetPose)}  reset the hands",
        "Space  show or hide the mallet keyboard (login rooms)",
        $"{K(k.PushToTalk)} (hold)  talk, when the voice chat is set to push-to-talk ({K(k.Pause)}, Settings, Voice chat)",
        "Click a text field and type: Backspace deletes, Enter leaves it",
        $"{K(k.Help)} help    {K(k.FrameRate)} frame rate    {K(k.Fullscreen)} fullscreen    {K(k.Pause)} pause",
    ];

    private static string K(Engine.Input.Key key) => KeyNames.Of(key);
}
