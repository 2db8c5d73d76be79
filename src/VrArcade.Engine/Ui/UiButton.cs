using VrArcade.Engine.Events;

namespace VrArcade.Engine.Ui;

/// <summary>A clickable rectangle. The pointer (a controller ray or the mouse) sets its hover and pressed looks and clicks it.</summary>
public sealed class UiButton : UiElement
{
    public GameEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public Rendering.Color HoverColor { get; set; } = new(0.85f, 0.9f, 1f);

    public Rendering.Color PressedColor { get; set; } = new(0.6f, 0.7f, 0.9f);

    public Rendering.Color DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.6f);

    public bool IsHovered { get; set; }

    public bool IsPressed { get; set; }

    /// <summary>The colour to draw now, from the button's state.</summary>
    public Rendering.Color CurrentColor =>
        !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : Color;

    /// <summary>Clicks the button, if it is interactable.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }
}
