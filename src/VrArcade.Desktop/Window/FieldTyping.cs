using VrArcade.Desktop.Rig;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Input;
using VrArcade.Engine.Ui;

namespace VrArcade.Desktop.Window;

/// <summary>
/// Typing on the desktop keyboard into the text field that has the focus (a field is focused by
/// clicking it): characters go in at the caret, Backspace takes one back, Enter leaves the field.
/// While a field has the focus the keyboard is the field's: the rig does not walk on W A S D and
/// the game's keys (Space for the mallet keyboard) stay quiet. The in-world keyboards are not
/// fields: they are struck with the hands as on a headset.
/// </summary>
public static class FieldTyping
{
    /// <summary>Call once a frame before the input goes to the rig and the engine. True when a field took the keyboard.</summary>
    public static bool Apply(GameHost host, DesktopInput input)
    {
        TextInputField? field = Focused(host);
        if (field is null)
        {
            return false;
        }
        string typed = input.TypedText;
        if (typed.Length > 0)
        {
            field.Type(Printable(typed));
        }
        if (input.WentDown(Key.Backspace))
        {
            field.Backspace();
        }
        if (input.WentDown(Key.Enter))
        {
            field.Deselect();
        }
        input.ReleaseKeys();
        input.TypedText = "";
        return true;
    }

    private static TextInputField? Focused(GameHost host)
    {
        IReadOnlyList<TextInputField> fields = host.ComponentsOfKind<TextInputField>();
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i].IsFocused && fields[i].IsActiveAndEnabled)
            {
                return fields[i];
            }
        }
        return null;
    }

    private static string Printable(string typed)
    {
        foreach (char c in typed)
        {
            if (char.IsControl(c))
            {
                var kept = new System.Text.StringBuilder(typed.Length);
                foreach (char k in typed)
                {
                    if (!char.IsControl(k))
                    {
                        kept.Append(k);
                    }
                }
                return kept.ToString();
            }
        }
        return typed;
    }
}
