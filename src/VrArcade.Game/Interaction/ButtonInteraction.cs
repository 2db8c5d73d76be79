using VrArcade.Engine.Scene;

namespace VrArcade.Game.Interaction;

/// <summary>A hook for button clicks that only logs.</summary>
public sealed class ButtonInteraction : Component
{
    public void OnButtonPressed() => Log.Info("Button Pressed.");
}
