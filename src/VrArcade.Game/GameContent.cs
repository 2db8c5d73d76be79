using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.SceneFiles;
using VrArcade.Game.Play;
using VrArcade.Platform.Keyboards;
using VrArcade.Platform.Xr;

namespace VrArcade.Game;

/// <summary>Installs the game into a host: its scenes, templates, materials and sounds, and the physics layers.</summary>
public static class GameContent
{
    /// <summary>Loads the content found under <paramref name="contentRoot"/> (the folder holding Scenes/ and Assets/).</summary>
    public static void Install(GameHost host, string contentRoot)
    {
        // Built by code, and named by the login scenes: registered before the files are read.
        KeyboardTemplates.Register(host);
        GameContentLoader.Load(
            host,
            Path.Combine(contentRoot, "Scenes"),
            Path.Combine(contentRoot, "Assets", "Audio"),
            typeof(XrRig).Assembly,
            typeof(AudioManager).Assembly);
        ConfigurePhysics(host.Physics);
    }

    public static void ConfigurePhysics(PhysicsWorld physics)
    {
        // Bullets fly through each other and out of the player's own hands and blade.
        physics.SetLayerCollision(GameLayers.Bullets, GameLayers.Bullets, false);
        physics.SetLayerCollision(GameLayers.Bullets, GameLayers.Hands, false);
        physics.SetLayerCollision(GameLayers.Bullets, GameLayers.Blade, false);
        // The blade is held: touching the hands must not count as a cut.
        physics.SetLayerCollision(GameLayers.Hands, GameLayers.Blade, false);
    }
}
