namespace VrArcade.Engine.Ui;

/// <summary>A line (or a few lines) of text.</summary>
public sealed class TextLabel : UiElement
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Height of a line of text in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
