/*
 * Keeps the scenes in a list where the order of Add calls sets each index. Entries are only
 * appended, so an index stays valid once given, and names are unique by exact, case-sensitive
 * match.
 */
namespace VrArcade.Engine.Scenes;

/// <summary>Every scene the game can open, by name and by 0-based index.</summary>
public sealed class SceneCatalogue
{
    private readonly List<(string Name, SceneSource Source)> _entries = new();

    public int Count => _entries.Count;

    /// <summary>
    /// Runs lazily over the live list, so calling Add during the enumeration makes its next step
    /// throw.
    /// </summary>
    public IEnumerable<string> Names
    {
        get
        {
            foreach ((string name, _) in _entries)
            {
                yield return name;
            }
        }
    }

    public void Add(string name, SceneSource source)
    {
        if (IndexOf(name) >= 0)
        {
            throw new InvalidOperationException($"The scene catalogue holds '{name}' already.");
        }
        _entries.Add((name, source));
    }

    /// <summary>The index of <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// An index out of range throws, including the -1 IndexOf returns for an unknown name.
    /// </summary>
    public string NameAt(int index) => _entries[index].Name;

    public SceneSource SourceAt(int index) => _entries[index].Source;
}
