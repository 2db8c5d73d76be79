/*
 * Holds templates under their case-sensitive names, each name once. Register fills the table, and
 * lookups see whatever is registered at the time of the call.
 */
namespace VrArcade.Engine.Templates;

/// <summary>The object templates known to the host, by name.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);

    public IEnumerable<ObjectTemplate> All => _templates.Values;

    public void Register(ObjectTemplate template)
    {
        if (!_templates.TryAdd(template.Name, template))
        {
            throw new InvalidOperationException($"A template named '{template.Name}' is registered already.");
        }
    }

    /// <summary>
    /// On a miss the out value is null despite its non-nullable type, so test the result before
    /// using it.
    /// </summary>
    public bool TryGet(string name, out ObjectTemplate template) => _templates.TryGetValue(name, out template!);

    public ObjectTemplate Get(string name) =>
        _templates.TryGetValue(name, out ObjectTemplate? template)
            ? template
            : throw new KeyNotFoundException($"No object template is named '{name}'.");
}
