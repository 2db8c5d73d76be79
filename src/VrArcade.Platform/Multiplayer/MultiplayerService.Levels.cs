using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Multiplayer;

public sealed partial class MultiplayerService
{
    private object? _loadingLevel;

    /// <summary>True from a service level load until its scene has opened; network callbacks wait meanwhile.</summary>
    public bool IsLoadingLevel => _loadingLevel is not null;

    /// <summary>
    /// The service level load: opens the scene, holding back callbacks, remote calls and stream updates until
    /// it has opened, then delivering them in order. With scene synchronisation on, the master client's load
    /// is published to the room.
    /// </summary>
    public void LoadLevel(string sceneName) => LoadLevel((object)sceneName);

    public void LoadLevel(int catalogueIndex) => LoadLevel((object)catalogueIndex);

    private void LoadLevel(object level)
    {
        if (AutomaticallySyncScene && InRoom && IsMasterClient)
        {
            _client.PublishLevel(level);
        }
        BeginLevelLoad(level);
    }

    private void BeginLevelLoad(object level)
    {
        var index = level is int i ? i : Host.Catalogue.IndexOf((string)level);
        if (index < 0 || index >= Host.Catalogue.Count)
        {
            Log.Error($"Level load of {level} failed: no such scene in the catalogue");
            return;
        }
        _loadingLevel = level;
        _client.IsDispatchPaused = true;
        Host.LoadScene(index);
    }

    private void OnSceneOpened(LoadedScene scene)
    {
        NumberSceneViews(scene);
        DeclareSceneViews();
        if (_loadingLevel is null)
        {
            return;
        }
        _loadingLevel = null;
        _client.IsDispatchPaused = false;
    }

    /// <summary>A joiner follows the room's level unless it is there or on its way already.</summary>
    private void FollowRoomLevel()
    {
        if (!AutomaticallySyncScene || IsLoadingLevel || _client.CurrentRoom?.Level is not { } level || IsActiveLevel(level))
        {
            return;
        }
        BeginLevelLoad(level);
    }

    private bool IsActiveLevel(object level) => level is int index
        ? Host.ActiveScene.CatalogueIndex == index
        : string.Equals(Host.ActiveScene.Name, (string)level, StringComparison.Ordinal);
}
