using VrArcade.Engine.Hosting;
using VrArcade.Engine.SceneFiles;
using VrArcade.Game.Demo;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Content;

/// <summary>Fills a host's scene catalogue and assets with the game's content, copied beside the program.</summary>
public static class GameContent
{
    public const string DemoScene = "DesktopDemo";

    public static string ScenesFolder => Path.Combine(AppContext.BaseDirectory, "Scenes");

    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    public static string AudioFolder => Path.Combine(AssetsFolder, "Audio");

    /// <exception cref="SceneFileException">A content file is missing or wrong.</exception>
    public static void Load(GameHost host)
    {
        System.Reflection.Assembly[] assemblies = [typeof(XrRig).Assembly, typeof(DemoClickCounter).Assembly];
        if (File.Exists(Path.Combine(ScenesFolder, GameContentLoader.CatalogueFile)))
        {
            GameContentLoader.Load(host, ScenesFolder, AudioFolder, assemblies);
            return;
        }
        // Without a catalogue the desktop demo alone opens.
        string file = DemoScene + GameContentLoader.SceneExtension;
        host.Catalogue.Add(DemoScene, SceneFileSource.Load(Path.Combine(ScenesFolder, file), new ComponentTypeIndex(assemblies), file));
    }
}
