using VrArcade.Engine.Hosting;

namespace VrArcade.Game.Tests.Content;

/// <summary>The game's own scene files, templates, materials and sounds, as copied beside the tests.</summary>
internal static class RealContent
{
    public static void Load(GameHost host) => GameContent.Install(host, AppContext.BaseDirectory);
}
