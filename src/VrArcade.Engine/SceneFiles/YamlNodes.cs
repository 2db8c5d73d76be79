namespace VrArcade.Engine.SceneFiles;

/// <summary>A node of a content file as read (<see cref="YamlDocument"/>), with the line it starts on (1 for the first).</summary>
internal abstract class YamlNode(int line)
{
    public int Line { get; } = line;
}

internal sealed class YamlScalarNode(string value, bool plain, int line) : YamlNode(line)
{
    public string Value { get; } = value;

    /// <summary>Written without quotes: only then do "", "~" and "null" mean nothing.</summary>
    public bool IsPlain { get; } = plain;
}

internal sealed class YamlSequenceNode(List<YamlNode> children, int line) : YamlNode(line)
{
    public List<YamlNode> Children { get; } = children;
}

internal sealed class YamlMappingNode(List<KeyValuePair<YamlNode, YamlNode>> children, int line) : YamlNode(line)
{
    /// <summary>The entries in the order written.</summary>
    public List<KeyValuePair<YamlNode, YamlNode>> Children { get; } = children;

    public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out YamlNode? value)
    {
        foreach ((YamlNode k, YamlNode v) in Children)
        {
            if (k is YamlScalarNode scalar && scalar.Value == key)
            {
                value = v;
                return true;
            }
        }
        value = null;
        return false;
    }

    public bool ContainsKey(string key) => TryGetValue(key, out _);
}
