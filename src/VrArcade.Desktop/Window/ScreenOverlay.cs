using Raylib_cs;
using VrArcade.Desktop.Settings;

namespace VrArcade.Desktop.Window;

/// <summary>What the desktop draws over the world: a crosshair, the frame rate (F3) and the help card (F1).</summary>
internal sealed class ScreenOverlay
{
    private readonly string[] _helpLines;

    private readonly string[] _frameRateTexts = new string[1000];

    public ScreenOverlay(KeyBindings keys) => _helpLines = HelpLines(keys);

    public bool ShowHelp { get; set; }

    public bool ShowFrameRate { get; set; }

    /// <param name="notice">A problem the player should know of (the server cannot be reached), shown along the top; null for none.</param>
    public void Draw(int width, int height, bool handActive, string? notice = null)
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
            Raylib.DrawText(text, 14, 12, 20, Color.Green);
        }
        if (notice is not null)
        {
            DrawNotice(notice, width);
        }
        if (ShowHelp)
        {
            DrawHelp();
        }
        else
        {
            Raylib.DrawText("F1 help", 10, height - 24, 16, new Color(255, 255, 255, 150));
        }
    }

    private static void DrawNotice(string text, int width)
    {
        int size = 20;
        while (size > 10 && Raylib.MeasureText(text, size) > width - 40)
        {
            size--;
        }
        int w = Raylib.MeasureText(text, size);
        int x = (width - w) / 2;
        Raylib.DrawRectangle(x - 12, 8, w + 24, size + 16, new Color(120, 20, 20, 220));
        Raylib.DrawText(text, x, 16, size, Color.RayWhite);
    }

    private void DrawHelp()
    {
        const int size = 18;
        const int lineHeight = 24;
        int widest = 0;
        foreach (string line in _helpLines)
        {
            widest = Math.Max(widest, Raylib.MeasureText(line, size));
        }
        int x = 20;
        int y = 44;
        Raylib.DrawRectangle(x - 10, y - 10, widest + 20, _helpLines.Length * lineHeight + 16, new Color(0, 0, 0, 190));
        for (int i = 0; i < _helpLines.Length; i++)
        {
            Raylib.DrawText(_helpLines[i], x, y + i * lineHeight, size, Color.RayWhite);
        }
    }

    private static string[] HelpLines(KeyBindings k) =>
    [
        $"{k.MoveForward} {k.MoveLeft} {k.MoveBack} {k.MoveRight}  walk      {k.MoveDown} / {k.MoveUp}  down / up",
        "Right mouse (hold)  look around",
        $"{k.HoldLeftHand} / {k.HoldRightHand} (hold)  move the left / right hand",
        $"{k.ToggleLeftHand} / {k.ToggleRightHand}  toggle the left / right hand on",
        "Mouse  move the hand      Wheel  nearer / further",
        $"{k.SwitchMoveRotate}  switch between moving and rotating the hand",
        "Left mouse  trigger (and click)",
        $"{k.Grip} grip    {k.Primary} primary    {k.Secondary} secondary",
        $"{k.Teleport}  teleport to where the ray meets the floor",
        $"{k.ResetPose}  reset the hands      Space  the game's shortcut",
        $"{k.Help} help    {k.FrameRate} frame rate    {k.Fullscreen} fullscreen    {k.Pause} pause",
    ];
}
