/*
 * Hooks the button's click on the first frame; the click rewrites the label and, where possible,
 * swaps the sprite.
 */
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Game.Interaction;

/// <summary>A button that reads "Cargando" once clicked, and may change its picture.</summary>
public sealed class CambioTextoBoton : Component
{
    public UiButton? button;
    public TextLabel buttonText = null!;
    public string? pressedSprite;

    protected override void OnFirstFrame() => button?.OnClick.AddListener(ChangeTextAndImageOnClick);

    public void ChangeTextAndImageOnClick()
    {
        buttonText.Text = "Cargando";
        // The picture changes only with an image on the button's own object and a sprite name
        // given; otherwise just the text does.
        if (button?.GetComponent<UiImage>() is { } image && !string.IsNullOrEmpty(pressedSprite))
        {
            image.Sprite = pressedSprite;
        }
    }
}
