/*
 * Turns YAML text into the engine's own node tree and reports malformed input as a
 * SceneFileException carrying the file name and, where known, the line. Load reads the disk and
 * passes the text to Parse, which tries PlainYamlReader and falls back to ParseFully, where
 * YamlDotNet parses and Convert copies its nodes recursively. Callers then walk down from Root
 * with Scalar, Sequence, Mapping and Key, which return the expected kind of node or throw through
 * Error.
 */
using YamlDotNet.Core;
using Full = YamlDotNet.RepresentationModel;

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

    /// <summary>
    /// A null from the plain reader is no error in itself: the whole text is then read again from
    /// the start by the general parser.
    /// </summary>
    public static YamlDocument Parse(string text, string file) =>
        PlainYamlReader.TryRead(text) is { } root ? new YamlDocument(file, root) : ParseFully(text, file);

    /// <summary>By the general parser: what the plain reader declines, and every mistake.</summary>
    internal static YamlDocument ParseFully(string text, string file)
    {
        var stream = new Full.YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            // The position comes from the outer exception, which has the mark, while the message
            // comes from the innermost one, nearest the cause.
            throw new SceneFileException(file, LineOf(e.Start), null, $"not valid YAML: {Innermost(e).Message}", e);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // These exceptions carry no mark, so the line is given as 0.
            throw new SceneFileException(file, 0, null, $"not valid YAML: {e.Message}", e);
        }
        if (stream.Documents.Count == 0)
        {
            throw new SceneFileException(file, 0, null, "the file is empty");
        }
        Full.YamlNode root = stream.Documents[0].RootNode;
        if (root is not Full.YamlMappingNode)
        {
            throw new SceneFileException(file, LineOf(root.Start), null, "the file must hold a mapping of keys");
        }
        // The cast holds because Convert returns a YamlMappingNode for a mapping, which the check
        // above ensures.
        return new YamlDocument(file, (YamlMappingNode)Convert(root, file, 0));
    }

    /// <summary>The general parser's nodes as ours. An alias may make a loop of nodes: a depth bound ends it.</summary>
    internal static YamlNode Convert(Full.YamlNode node, string file, int depth)
    {
        // The root is at depth 0 and each level adds one, so depth 256 passes and 257 throws.
        // Without the bound, an alias inside its own anchor would recurse until the stack
        // overflows, which cannot be caught.
        if (depth > 256)
        {
            throw new SceneFileException(file, LineOf(node.Start), null, "not valid YAML: nested too deeply (or an alias that holds itself)");
        }
        int line = LineOf(node.Start);
        switch (node)
        {
            case Full.YamlScalarNode scalar:
                // The style must survive the copy, since IsNull depends on it: null is no value,
                // but "null" in quotes is text.
                return new YamlScalarNode(scalar.Value ?? "", scalar.Style is ScalarStyle.Plain or ScalarStyle.Any, line);
            case Full.YamlSequenceNode sequence:
                var items = new List<YamlNode>(sequence.Children.Count);
                foreach (Full.YamlNode item in sequence.Children)
                {
                    items.Add(Convert(item, file, depth + 1));
                }
                return new YamlSequenceNode(items, line);
            case Full.YamlMappingNode mapping:
                var entries = new List<KeyValuePair<YamlNode, YamlNode>>(mapping.Children.Count);
                foreach ((Full.YamlNode key, Full.YamlNode value) in mapping.Children)
                {
                    // Keys are converted like values, so a key may be a sequence or mapping here;
                    // Key rejects it when it is read.
                    entries.Add(new(Convert(key, file, depth + 1), Convert(value, file, depth + 1)));
                }
                return new YamlMappingNode(entries, line);
            default:
                throw new SceneFileException(file, line, null, "not valid YAML: an unresolved alias");
        }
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
        new(File, node.Line, field, problem);

    /// <summary>
    /// "key:" with nothing after it gives an empty plain scalar and counts as null; "key: ''" is
    /// quoted and does not. Case matters: "nUll" is text.
    /// </summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { IsPlain: true, Value: "" or "~" or "null" or "Null" or "NULL" };

    /// <summary>
    /// Rejects null as well as sequences and mappings: ~ throws, while a quoted "~" is returned as
    /// text.
    /// </summary>
    public string Scalar(YamlNode node, string field)
    {
        if (node is YamlScalarNode scalar && !IsNull(node))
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
