using VrArcade.Engine.Ui;

namespace VrArcade.Platform.Xr;

/// <summary>How many pointers are on each button, so that one pointer leaving does not clear another's hover look.</summary>
internal sealed class ButtonHovers
{
    private readonly Dictionary<UiButton, int> _counts = new();

    public void Enter(UiButton? button)
    {
        if (button is null)
        {
            return;
        }
        _counts[button] = _counts.GetValueOrDefault(button) + 1;
        button.IsHovered = true;
    }

    public void Leave(UiButton? button)
    {
        if (button is null || !_counts.TryGetValue(button, out int count))
        {
            return;
        }
        if (count > 1)
        {
            _counts[button] = count - 1;
            return;
        }
        _counts.Remove(button);
        button.IsHovered = false;
    }
}
