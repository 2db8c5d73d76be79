using VrArcade.Engine.Hosting;
using VrArcade.Engine.SceneFiles;

namespace VrArcade.Desktop.Content;

/// <summary>Fills a host's scene catalogue and assets with the game's content, copied beside the program.</summary>
public static class DesktopContent
{
    public const string DemoScene = "DesktopDemo";

    /// <summary>The scene a player starts in: the game's name and its menu.</summary>
    public const string FrontRoom = "FrontRoom";

    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <exception cref="SceneFileException">A content file is missing or wrong.</exception>
    public static void Load(GameHost host) => Game.GameContent.Install(host, AppContext.BaseDirectory);

    /// <summary>Reads the content files on worker threads, while the program opens its window; nothing of a host is touched.</summary>
    public static Task<GameContentFiles> StartReading() => Task.Run(() =>
    {
        GameContentFiles files = Game.GameContent.Read(AppContext.BaseDirectory);
        Launch.StartTrace.Mark("read");
        return files;
    });

    /// <summary>Waits for <see cref="StartReading"/> and installs what it read, on the host's thread.</summary>
    /// <exception cref="SceneFileException">A content file is missing or wrong.</exception>
    public static void Install(GameHost host, Task<GameContentFiles> reading) => Game.GameContent.Install(host, reading.GetAwaiter().GetResult());
}
