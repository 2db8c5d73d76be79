using VrArcade.Engine.Mathematics;

namespace VrArcade.Engine.Ui;

/// <summary>A coloured (optionally textured) rectangle; as a filled image it shows only the left part given by <see cref="FillAmount"/>.</summary>
public sealed class UiImage : UiElement
{
    private float _fillAmount = 1f;

    /// <summary>Name of a texture image in the game's assets, or null for a plain colour.</summary>
    public string? Sprite { get; set; }

    /// <summary>Share of the image shown, from 0 to 1 (progress bars).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Vectors.Clamp01(value);
    }
}
