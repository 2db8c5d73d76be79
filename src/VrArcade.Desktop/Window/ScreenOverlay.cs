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

    public void Draw(int width, int height, bool handActive)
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
        if (ShowHelp)
        {
            DrawHelp();
        }
        else
        {
            ScreenText.Draw("F1 help", 10, height - 24, 16, new Color(255, 255, 255, 150));
        }
    }

    private void DrawHelp()
    {
        const int size = 18;
        const int lineHeight = 24;
        int widest = 0;
        foreach (string line in _helpLines)
        {
            widest = Math.Max(widest, ScreenText.Measure(line, size));
        }
        int x = 20;
        int y = 44;
        Raylib.DrawRectangle(x - 10, y - 10, widest + 20, _helpLines.Length * lineHeight + 16, new Color(0, 0, 0, 190));
        for (int i = 0; i < _helpLines.Length; i++)
        {
            ScreenText.Draw(_helpLines[i], x, y + i * lineHeight, size, Color.RayWhite);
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
