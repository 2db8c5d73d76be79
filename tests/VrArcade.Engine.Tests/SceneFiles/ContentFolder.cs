/*
 * Creates a uniquely named directory under the system's temp path, fills it on request and deletes
 * it with its contents on Dispose.
 */
namespace VrArcade.Engine.Tests.SceneFiles;

/// <summary>A temporary content folder that tests write small YAML files into.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "vrarcade-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// Makes missing subfolders, overwrites an existing file and returns itself for chaining.
    /// </summary>
    public ContentFolder Write(string relativePath, string text)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
