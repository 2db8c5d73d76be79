using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Rig;

namespace VrArcade.Desktop.Window;

/// <summary>
/// Replaces the mouse for unattended runs: the pointer rests on the next click's point from the
/// first frame on (so hover looks are the same with or without the click), and the left button is
/// down exactly on each click's frame.
/// </summary>
internal sealed class ScriptedPointer
{
    private readonly IReadOnlyList<ScriptedClick> _clicks;

    public ScriptedPointer(IReadOnlyList<ScriptedClick> clicks) => _clicks = clicks;

    public bool IsActive => _clicks.Count > 0;

    public void Apply(DesktopInput input, long frame)
    {
        ScriptedClick? next = null;
        bool pressed = false;
        foreach (ScriptedClick click in _clicks)
        {
            pressed |= click.Frame == frame;
            if (click.Frame >= frame && (next is null || click.Frame < next.Value.Frame))
            {
                next = click;
            }
        }
        input.MousePosition = (next ?? _clicks[^1]).Position;
        input.MouseDelta = default;
        input.SetButton(MouseButton.Left, pressed);
    }
}
