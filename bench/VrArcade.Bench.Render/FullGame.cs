using VrArcade.Desktop.Autoplay;
using VrArcade.Engine.Hosting;
using VrArcade.Game;
using VrArcade.Platform.Xr;
using Camera = VrArcade.Engine.Rendering.Camera;

namespace VrArcade.Bench.Render;

/// <summary>The real game scene played by the autoplay bot: cubes and walls in flight, gun and blade at work, the panels.</summary>
internal sealed class FullGame
{
    private readonly GameHost _host;
    private readonly AutoplayBot _bot;

    private FullGame(GameHost host)
    {
        _host = host;
        _bot = new AutoplayBot(host, restartAfterGameOver: false);
    }

    /// <summary>Opens the game scene and plays its first <paramref name="warmupSeconds"/> so the arena is busy.</summary>
    public static FullGame Start(GameHost host, float warmupSeconds, float frameSeconds)
    {
        GameContent.Install(host, AppContext.BaseDirectory);
        host.LoadScene("GameScene");
        var game = new FullGame(host);
        for (float t = 0f; t < warmupSeconds; t += frameSeconds)
        {
            game.Step(frameSeconds);
        }
        return game;
    }

    public Camera Camera => _host.MainCamera()!;

    public void Step(float frameSeconds)
    {
        RigTracking.DriveAll(_host, _bot, frameSeconds);
        _host.Step(frameSeconds);
    }
}
