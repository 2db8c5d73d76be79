namespace VrArcade.Engine.Scenes;

/// <summary>An asynchronous scene switch; <see cref="IsDone"/> turns true once the new scene is open.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName, int catalogueIndex, long requestedFrame)
    {
        SceneName = sceneName;
        CatalogueIndex = catalogueIndex;
        RequestedFrame = requestedFrame;
    }

    public string SceneName { get; }

    internal int CatalogueIndex { get; }

    internal long RequestedFrame { get; }

    public bool IsDone { get; internal set; }

    /// <summary>True when the name was not in the catalogue; such a load never completes.</summary>
    public bool Failed { get; internal set; }
}
