namespace VrArcade.Engine.Scene;

/// <summary>A scene that is open in the host: its catalogue entry and its root objects.</summary>
public sealed class LoadedScene
{
    private readonly List<SceneObject> _roots = new();

    internal LoadedScene(string name, int catalogueIndex)
    {
        Name = name;
        CatalogueIndex = catalogueIndex;
    }

    public string Name { get; }

    /// <summary>0-based index in the scene catalogue; -1 for the scene of survivors.</summary>
    public int CatalogueIndex { get; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject sceneObject) => _roots.Add(sceneObject);

    internal void RemoveRoot(SceneObject sceneObject) => _roots.Remove(sceneObject);

    internal void ClearRoots() => _roots.Clear();

    public override string ToString() => Name;
}
