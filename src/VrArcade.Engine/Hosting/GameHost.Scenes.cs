using VrArcade.Engine.Scene;
using VrArcade.Engine.Scenes;

namespace VrArcade.Engine.Hosting;

public sealed partial class GameHost
{
    private readonly LoadedScene _survivors;
    private readonly List<int> _pendingSwitches = new();
    private readonly List<SceneLoad> _pendingLoads = new();
    private LoadedScene _activeScene;

    /// <summary>The scene opened last; its name and catalogue index.</summary>
    public LoadedScene ActiveScene => _activeScene;

    /// <summary>Objects marked to survive scene switches.</summary>
    public LoadedScene Survivors => _survivors;

    /// <summary>Raised after a scene has opened and its components have been created.</summary>
    public event Action<LoadedScene>? SceneOpened;

    /// <summary>
    /// Replaces every open scene by the named one. Inside a frame the switch happens at the end of
    /// that frame; outside a frame, at once. An unknown name is logged and changes nothing.
    /// </summary>
    public void LoadScene(string name)
    {
        int index = Catalogue.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' is not in the scene catalogue; the current scene stays.");
            return;
        }
        RequestSwitch(index);
    }

    public void LoadScene(int catalogueIndex)
    {
        if ((uint)catalogueIndex >= (uint)Catalogue.Count)
        {
            Log.Error($"Scene index {catalogueIndex} is not in the scene catalogue (0 to {Catalogue.Count - 1}); the current scene stays.");
            return;
        }
        RequestSwitch(catalogueIndex);
    }

    /// <summary>Loads the named scene in the background; it replaces every open scene at the end of the next frame.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        int index = Catalogue.IndexOf(name);
        var load = new SceneLoad(name, index, Time.FrameCount);
        if (index < 0)
        {
            load.Failed = true;
            Log.Error($"Scene '{name}' is not in the scene catalogue; the current scene stays.");
            return load;
        }
        _pendingLoads.Add(load);
        return load;
    }

    private void RequestSwitch(int index)
    {
        if (IsInFrame)
        {
            _pendingSwitches.Add(index);
        }
        else
        {
            SwitchTo(index);
        }
    }

    private void ProcessSceneSwitches()
    {
        for (int i = 0; i < _pendingSwitches.Count; i++)
        {
            SwitchTo(_pendingSwitches[i]);
        }
        _pendingSwitches.Clear();
        for (int i = 0; i < _pendingLoads.Count; i++)
        {
            SceneLoad load = _pendingLoads[i];
            if (load.RequestedFrame < Time.FrameCount)
            {
                _pendingLoads.RemoveAt(i--);
                SwitchTo(load.CatalogueIndex);
                load.IsDone = true;
            }
        }
    }

    private void SwitchTo(int index)
    {
        t_current = this;
        // Old objects go first, so that the new scene's single instances find the old ones dead.
        SceneObject[] roots = new SceneObject[_activeScene.RootObjects.Count];
        for (int i = 0; i < roots.Length; i++)
        {
            roots[i] = _activeScene.RootObjects[i];
        }
        foreach (SceneObject root in roots)
        {
            DestroyNow(root);
        }
        _activeScene.ClearRoots();
        CompactIfNeeded();
        _activeScene = new LoadedScene(Catalogue.NameAt(index), index);
        using (BeginCreation())
        {
            Catalogue.SourceAt(index).Populate(this);
        }
        SceneOpened?.Invoke(_activeScene);
    }

    internal void MoveToSurvivors(SceneObject root)
    {
        if (root.Scene == _survivors)
        {
            return;
        }
        root.Scene.RemoveRoot(root);
        _survivors.AddRoot(root);
        SetSceneOfTree(root, _survivors);
    }

    internal void OnParentChanged(SceneObject sceneObject, bool wasRoot)
    {
        Transform? parent = sceneObject.Transform.Parent;
        if (wasRoot && parent is not null)
        {
            sceneObject.Scene.RemoveRoot(sceneObject);
            SetSceneOfTree(sceneObject, parent.Root.SceneObject.Scene);
        }
        else if (!wasRoot && parent is null)
        {
            sceneObject.Scene.AddRoot(sceneObject);
        }
        else if (parent is not null)
        {
            SetSceneOfTree(sceneObject, parent.Root.SceneObject.Scene);
        }
    }

    private static void SetSceneOfTree(SceneObject sceneObject, LoadedScene scene)
    {
        sceneObject.Scene = scene;
        foreach (Transform child in sceneObject.Transform.Children)
        {
            SetSceneOfTree(child.SceneObject, scene);
        }
    }
}
