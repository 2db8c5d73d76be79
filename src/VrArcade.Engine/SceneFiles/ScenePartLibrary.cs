using System.Diagnostics.CodeAnalysis;

namespace VrArcade.Engine.SceneFiles;

/// <summary>
/// Scene parts: "Name.part.yaml" files of root objects shared by several scenes. A scene's
/// <c>- part: Name</c> entry splices the part's objects in among its own roots; the part's paths are
/// paths of the scene that includes it. Read once; main thread only.
/// </summary>
public sealed class ScenePartLibrary
{
    public const string Extension = ".part.yaml";

    private readonly Dictionary<string, YamlDocument> _parts = new(StringComparer.Ordinal);

    /// <summary>Reads every part file under <paramref name="folder"/>; <paramref name="fileRoot"/> prefixes the names messages show.</summary>
    /// <exception cref="SceneFileException">A part file cannot be read, or two share a name.</exception>
    public static ScenePartLibrary Load(string folder, string fileRoot)
    {
        var library = new ScenePartLibrary();
        if (!Directory.Exists(folder))
        {
            return library;
        }
        string[] paths = Directory.GetFiles(folder, "*" + Extension, SearchOption.AllDirectories);
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (string path in paths)
        {
            string file = Path.Combine(fileRoot, Path.GetRelativePath(folder, path)).Replace('\\', '/');
            library.Add(NameOf(path), YamlDocument.Load(path, file));
        }
        return library;
    }

    /// <summary>Adds a part from text, named <paramref name="name"/>.</summary>
    /// <exception cref="SceneFileException">The text is not valid, or the name is taken.</exception>
    public void Add(string name, string yaml, string? file = null) => Add(name, YamlDocument.Parse(yaml, file ?? name + Extension));

    private void Add(string name, YamlDocument document)
    {
        if (!_parts.TryAdd(name, document))
        {
            throw new SceneFileException(document.File, 0, null, $"a scene part named '{name}' exists already");
        }
    }

    internal bool TryGet(string name, [NotNullWhen(true)] out YamlDocument? document) => _parts.TryGetValue(name, out document);

    private static string NameOf(string path)
    {
        string fileName = Path.GetFileName(path);
        return fileName[..^Extension.Length];
    }
}
