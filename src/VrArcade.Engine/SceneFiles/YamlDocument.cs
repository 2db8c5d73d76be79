using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace VrArcade.Engine.SceneFiles;

/// <summary>One YAML file read into nodes, with the helpers every file kind uses to report problems by line.</summary>
internal sealed class YamlDocument
{
    private YamlDocument(string file, YamlMappingNode root)
    {
        File = file;
        Root = root;
    }

    /// <summary>The file's name as messages show it.</summary>
    public string File { get; }

    public YamlMappingNode Root { get; }

    public static YamlDocument Parse(string text, string file)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw new SceneFileException(file, LineOf(e.Start), null, $"not valid YAML: {Innermost(e).Message}", e);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw new SceneFileException(file, 0, null, $"not valid YAML: {e.Message}", e);
        }
        if (stream.Documents.Count == 0)
        {
            throw new SceneFileException(file, 0, null, "the file is empty");
        }
        YamlNode root = stream.Documents[0].RootNode;
        if (root is not YamlMappingNode mapping)
        {
            throw new SceneFileException(file, LineOf(root.Start), null, "the file must hold a mapping of keys");
        }
        return new YamlDocument(file, mapping);
    }

    public static YamlDocument Load(string path, string file)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (IOException e)
        {
            throw new SceneFileException(file, 0, null, $"cannot be read: {e.Message}", e);
        }
        return Parse(text, file);
    }

    public static int LineOf(Mark mark) => (int)mark.Line;

    public SceneFileException Error(YamlNode node, string? field, string problem) =>
        new(File, LineOf(node.Start), field, problem);

    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } scalar
        && (scalar.Value is null or "" or "~" or "null" or "Null" or "NULL");

    public string Scalar(YamlNode node, string field)
    {
        if (node is YamlScalarNode { Value: not null } scalar && !IsNull(node))
        {
            return scalar.Value;
        }
        throw Error(node, field, "expects a single value");
    }

    public YamlSequenceNode Sequence(YamlNode node, string field) =>
        node as YamlSequenceNode ?? throw Error(node, field, "expects a sequence");

    public YamlMappingNode Mapping(YamlNode node, string field) =>
        node as YamlMappingNode ?? throw Error(node, field, "expects a mapping");

    public string Key(YamlNode key) => Scalar(key, "(key)");

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null)
        {
            e = e.InnerException;
        }
        return e;
    }
}
