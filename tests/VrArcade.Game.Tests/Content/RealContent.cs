using VrArcade.Engine.Hosting;
using VrArcade.Engine.SceneFiles;
using VrArcade.Game.Play;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Tests.Content;

/// <summary>The game's own scene files, templates, materials and sounds, as copied beside the tests.</summary>
internal static class RealContent
{
    public static void Load(GameHost host) =>
        GameContentLoader.Load(
            host,
            Path.Combine(AppContext.BaseDirectory, "Scenes"),
            Path.Combine(AppContext.BaseDirectory, "Assets", "Audio"),
            typeof(XrRig).Assembly,
            typeof(AudioManager).Assembly);
}
