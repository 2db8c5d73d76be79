using VrArcade.Engine.Hosting;

namespace VrArcade.Engine.Scenes;

/// <summary>What fills a scene when it opens: a scene file or code.</summary>
public abstract class SceneSource
{
    /// <summary>Creates the scene's objects. The host calls it inside a creation batch.</summary>
    protected internal abstract void Populate(GameHost host);
}

/// <summary>A scene built by code (tests, generated scenes).</summary>
public sealed class CodeScene : SceneSource
{
    private readonly Action<GameHost> _populate;

    public CodeScene(Action<GameHost> populate) => _populate = populate;

    protected internal override void Populate(GameHost host) => _populate(host);
}
