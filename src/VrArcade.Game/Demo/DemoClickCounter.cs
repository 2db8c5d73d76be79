using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Game.Demo;

/// <summary>Counts clicks of a world-space button on a label; the desktop demo's proof that pointing works.</summary>
public sealed class DemoClickCounter : Component
{
    public TextLabel label = null!;

    public int clicks;

    protected override void OnFirstFrame() => Show();

    /// <summary>Bound to the demo button's click.</summary>
    public void CountClick()
    {
        clicks++;
        Show();
        Log.Info("Demo button clicked " + clicks + " times");
    }

    private void Show() => label.Text = "Clicks: " + clicks;
}
