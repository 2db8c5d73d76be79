using VrArcade.Engine.Events;

namespace VrArcade.Engine.Ui;

/// <summary>A clickable rectangle. The pointer (a controller ray or the mouse) sets its hover and pressed looks and clicks it.</summary>
public sealed class UiButton : UiElement
{
    public GameEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    // One hover look for every button: amber with dark text (contrast about 13 to 1).
    public Rendering.Color HoverColor { get; set; } = new(1f, 0.827f, 0.302f);

    public Rendering.Color PressedColor { get; set; } = new(0.878f, 0.659f, 0f);

    /// <summary>The colour of the button's own text while it is hovered or pressed.</summary>
    public Rendering.Color HoverTextColor { get; set; } = new(0.078f, 0.078f, 0.078f);

    public Rendering.Color DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.6f);

    public bool IsHovered { get; set; }

    public bool IsPressed { get; set; }

    /// <summary>The colour to draw now, from the button's state.</summary>
    public Rendering.Color CurrentColor =>
        !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : Color;

    /// <summary>Whether its text takes <see cref="HoverTextColor"/> now.</summary>
    public bool ShowsHoverText => Interactable && (IsHovered || IsPressed);

    /// <summary>Clicks the button, if it is interactable.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }
}
