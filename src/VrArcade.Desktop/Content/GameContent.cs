using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scenes;

namespace VrArcade.Desktop.Content;

/// <summary>Fills a host's scene catalogue and assets with the game's content.</summary>
public static class GameContent
{
    public static void Load(GameHost host)
    {
        host.Catalogue.Add(DesktopDemoScene.Name, new CodeScene(DesktopDemoScene.Populate));
    }
}
