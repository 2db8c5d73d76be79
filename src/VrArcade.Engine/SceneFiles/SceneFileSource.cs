using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scenes;

namespace VrArcade.Engine.SceneFiles;

/// <summary>A scene read from a "Name.scene.yaml" file; the file is read once, and each opening builds the objects from what was read.</summary>
public sealed class SceneFileSource : SceneSource
{
    private readonly ObjectDescription[] _roots;
    private readonly OverrideDescription[] _overrides;

    private SceneFileSource(string file, (ObjectDescription[] Roots, OverrideDescription[] Overrides) parsed)
    {
        File = file;
        _roots = parsed.Roots;
        _overrides = parsed.Overrides;
    }

    /// <summary>The file's name as messages show it.</summary>
    public string File { get; }

    /// <exception cref="SceneFileException">The file cannot be read, or names something that does not exist.</exception>
    public static SceneFileSource Load(string path, ComponentTypeIndex types, string? file = null, ScenePartLibrary? parts = null)
    {
        file ??= Path.GetFileName(path);
        return new SceneFileSource(file, SceneFileParser.ParseScene(YamlDocument.Load(path, file), types, parts));
    }

    /// <exception cref="SceneFileException">The text cannot be read, or names something that does not exist.</exception>
    public static SceneFileSource Parse(string yaml, string file, ComponentTypeIndex types, ScenePartLibrary? parts = null) =>
        new(file, SceneFileParser.ParseScene(YamlDocument.Parse(yaml, file), types, parts));

    /// <summary>Checks that every template and asset the file (with its parts) names is registered in <paramref name="host"/>.</summary>
    /// <exception cref="SceneFileException">One is not, with the file, the line and the field.</exception>
    public void CheckNames(GameHost host)
    {
        foreach (ObjectDescription root in _roots)
        {
            root.CheckNames(host);
        }
        foreach (OverrideDescription change in _overrides)
        {
            change.CheckNames(host);
        }
    }

    /// <summary>References that cannot be resolved are logged as errors and left null.</summary>
    protected internal override void Populate(GameHost host) => Build(host, message => host.Log.Error(message), null);

    internal void Build(GameHost host, Action<string> report, List<BuiltComponent>? built)
    {
        var context = new BuildContext(host, null, report, 0, built);
        foreach (ObjectDescription root in _roots)
        {
            root.Build(null, context);
        }
        foreach (OverrideDescription change in _overrides)
        {
            change.Apply(null, context);
        }
        context.ResolvePending();
    }

    public override string ToString() => File;
}
