using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Game.Online;

/// <summary>
/// Keeps a login scene's two name fields alike: a name typed into either one shows in the other, so the name
/// typed on the first panel is already there on the panel that connects under it.
/// </summary>
public sealed class NameFieldMirror : Component
{
    public TextInputField first = null!;
    public TextInputField second = null!;

    protected override void OnEnabled()
    {
        first.OnValueChanged.AddListener(CopyToSecond);
        second.OnValueChanged.AddListener(CopyToFirst);
    }

    protected override void OnDisabled()
    {
        first.OnValueChanged.RemoveListener(CopyToSecond);
        second.OnValueChanged.RemoveListener(CopyToFirst);
    }

    private void CopyToSecond(string text) => Copy(text, second);

    private void CopyToFirst(string text) => Copy(text, first);

    // The copy raises the other field's change in turn; finding the text already there ends it.
    private static void Copy(string text, TextInputField into)
    {
        if (!string.Equals(into.Text, text, StringComparison.Ordinal))
        {
            into.Text = text;
            into.CaretPosition = text.Length;
        }
    }
}
