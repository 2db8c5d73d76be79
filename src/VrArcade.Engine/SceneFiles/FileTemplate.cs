using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;

namespace VrArcade.Engine.SceneFiles;

/// <summary>A template read from a "Name.template.yaml" file (one root object); read once, copied from what was read.</summary>
public sealed class FileTemplate : ObjectTemplate
{
    public const string Extension = ".template.yaml";

    private readonly ObjectDescription _root;

    private FileTemplate(string name, string file, ObjectDescription root) : base(name)
    {
        File = file;
        _root = root;
    }

    /// <summary>The file's name as messages show it.</summary>
    public string File { get; }

    /// <summary>Reads a template file; the template is named after the file.</summary>
    /// <exception cref="SceneFileException">The file cannot be read, or names something that does not exist.</exception>
    public static FileTemplate Load(string path, ComponentTypeIndex types, string? file = null)
    {
        file ??= Path.GetFileName(path);
        string name = NameOf(path);
        return new FileTemplate(name, file, SceneFileParser.ParseTemplate(YamlDocument.Load(path, file), types, name));
    }

    /// <exception cref="SceneFileException">The text cannot be read, or names something that does not exist.</exception>
    public static FileTemplate Parse(string name, string yaml, ComponentTypeIndex types, string? file = null)
    {
        file ??= name + Extension;
        return new FileTemplate(name, file, SceneFileParser.ParseTemplate(YamlDocument.Parse(yaml, file), types, name));
    }

    /// <summary>The template name of a template file's path: its file name without ".template.yaml".</summary>
    public static string NameOf(string path)
    {
        string fileName = Path.GetFileName(path);
        return fileName.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? fileName[..^Extension.Length] : Path.GetFileNameWithoutExtension(fileName);
    }

    /// <summary>Checks that every template and asset the file names is registered in <paramref name="host"/>.</summary>
    /// <exception cref="SceneFileException">One is not, with the file, the line and the field.</exception>
    public void CheckNames(GameHost host) => _root.CheckNames(host);

    /// <summary>References that cannot be resolved are logged as errors and left null.</summary>
    protected internal override SceneObject Build(GameHost host) => BuildCopy(host, null, 0, message => host.Log.Error(message));

    internal SceneObject BuildCopy(GameHost host, Transform? parent, int depth, Action<string> report, List<BuiltComponent>? built = null)
    {
        var context = new BuildContext(host, Name, report, depth, built);
        SceneObject root = _root.Build(parent, context)!;
        // A copy made under a parent (inside another file's object) is still the root its own paths start at.
        if (parent is not null)
        {
            context.AddRoot(root);
        }
        context.ResolvePending();
        return root;
    }
}
