using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Ui;

/// <summary>
/// A short line of help for the player, which the window shows along the bottom of the screen
/// while its scene object is active. A word in braces names one of the window's controls
/// ("{MoveForward}", "{Reach}") and is shown as the key bound to it.
/// </summary>
public sealed class ScreenHint : Component
{
    public string Text { get; set; } = "";
}
