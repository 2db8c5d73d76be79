using VrArcade.Engine.Input;

namespace VrArcade.Desktop.Settings;

/// <summary>The rig simulator's keys, by the engine's key names ("W", "LeftShift", "F1"); every one can be remapped in the settings file.</summary>
public sealed class KeyBindings
{
    public Key MoveForward { get; set; } = Key.W;
    public Key MoveBack { get; set; } = Key.S;
    public Key MoveLeft { get; set; } = Key.A;
    public Key MoveRight { get; set; } = Key.D;
    public Key MoveDown { get; set; } = Key.Q;
    public Key MoveUp { get; set; } = Key.E;

    /// <summary>Held: the mouse moves the left hand.</summary>
    public Key HoldLeftHand { get; set; } = Key.LeftShift;

    /// <summary>Held: the mouse moves the right hand.</summary>
    public Key HoldRightHand { get; set; } = Key.LeftControl;

    public Key ToggleLeftHand { get; set; } = Key.T;
    public Key ToggleRightHand { get; set; } = Key.Y;

    /// <summary>Switches the active hand between moving and rotating.</summary>
    public Key SwitchMoveRotate { get; set; } = Key.R;

    public Key Grip { get; set; } = Key.G;
    public Key Primary { get; set; } = Key.X;
    public Key Secondary { get; set; } = Key.C;
    public Key Teleport { get; set; } = Key.V;

    /// <summary>Held: a hand reaches out to what the mouse (or the crosshair) points at and pushes into it.</summary>
    public Key Reach { get; set; } = Key.F;

    /// <summary>The left controller's menu button (menus bind their switch to it).</summary>
    public Key Menu { get; set; } = Key.M;

    /// <summary>Puts the hands back at rest and the head level (not Backspace: text fields take that).</summary>
    public Key ResetPose { get; set; } = Key.Tab;

    /// <summary>Held: the microphone is sent (in push-to-talk mode).</summary>
    public Key PushToTalk { get; set; } = Key.B;

    public Key Help { get; set; } = Key.F1;
    public Key FrameRate { get; set; } = Key.F3;
    public Key Fullscreen { get; set; } = Key.F11;
    public Key Pause { get; set; } = Key.Escape;
}
