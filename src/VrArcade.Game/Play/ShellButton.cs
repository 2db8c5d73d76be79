using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>Menu button: asks the program around the game for something only it has (its settings page, quitting).</summary>
public sealed class ShellButton : Component
{
    public ShellRequest request;

    public void Ask() => Host.Shell.Ask(request);
}
