/*
 * Turns a YAML list of materials into Material objects and, as a separate step, registers them in
 * an AssetLibrary. Reading goes from the document to each entry's mapping and on to the helpers
 * for amounts and colours; a bad key or value throws an error tied to its node. Registration
 * starts only after the whole document has been read, and reading needs no library, so the two
 * halves can run at different times and on different threads.
 */
using VrArcade.Engine.Assets;
using VrArcade.Engine.Rendering;

namespace VrArcade.Engine.SceneFiles;

/// <summary>Reads "materials.yaml": <c>materials: [{name: Green, color: "#33CC33", unlit: false, texture: null, emission: 0, glow: 0, grid: 0, gridColor: "#FFFFFF80"}]</c>.</summary>
public static class MaterialsFile
{
    /// <summary>Registers every material of the file in <paramref name="assets"/>.</summary>
    /// <exception cref="SceneFileException">The file cannot be read or a material is badly written.</exception>
    public static void Load(AssetLibrary assets, string path, string? file = null) =>
        Register(assets, Read(path, file ?? Path.GetFileName(path)));

    /// <summary>The materials of the file, registered nowhere (any thread).</summary>
    /// <exception cref="SceneFileException">The file cannot be read or a material is badly written.</exception>
    public static List<Material> Read(string path, string file) => Read(YamlDocument.Load(path, file));

    /// <exception cref="SceneFileException">The text cannot be read or a material is badly written.</exception>
    public static void Parse(AssetLibrary assets, string yaml, string file) => Register(assets, Read(YamlDocument.Parse(yaml, file)));

    /// <summary>Registers what <see cref="Read(string, string)"/> gave.</summary>
    public static void Register(AssetLibrary assets, IReadOnlyList<Material> materials)
    {
        foreach (Material material in materials)
        {
            assets.Register(material.Name, material);
        }
    }

    private static List<Material> Read(YamlDocument document)
    {
        var materials = new List<Material>();
        foreach ((YamlNode key, YamlNode value) in document.Root.Children)
        {
            // Another top-level key fails the whole read, so a misspelt heading is not silently
            // taken for an empty file.
            if (document.Key(key) != "materials")
            {
                throw document.Error(key, document.Key(key), "a materials file holds only 'materials'");
            }
            foreach (YamlNode entry in document.Sequence(value, "materials").Children)
            {
                materials.Add(Read(document, document.Mapping(entry, "materials")));
            }
        }
        // Nothing is registered from a file with a bad entry.
        return materials;
    }

    /// <summary>
    /// Starts from defaults and lets each key overwrite one, so an entry with only a name becomes a
    /// white, lit material without texture, with zero emission, glow and grid, and a
    /// half-transparent white grid colour.
    /// </summary>
    private static Material Read(YamlDocument document, YamlMappingNode entry)
    {
        string? name = null;
        Color color = Color.White;
        bool unlit = false;
        string? texture = null;
        float emission = 0f, glow = 0f, grid = 0f;
        Color gridColor = new(1f, 1f, 1f, 0.5f);
        foreach ((YamlNode keyNode, YamlNode value) in entry.Children)
        {
            string key = document.Key(keyNode);
            switch (key)
            {
                case "name":
                    name = document.Scalar(value, key);
                    break;
                case "color":
                    color = ReadColor(document, value, key);
                    break;
                case "unlit":
                    // TryParse ignores case, so True passes, but other YAML spellings such as yes
                    // or 1 are refused.
                    unlit = bool.TryParse(document.Scalar(value, key), out bool flag) ? flag : throw document.Error(value, key, "expects true or false");
                    break;
                case "texture":
                    // Null is tested before the scalar is read, so a written null means no texture
                    // rather than a texture of that name.
                    texture = YamlDocument.IsNull(value) ? null : document.Scalar(value, key);
                    break;
                case "emission":
                    emission = ReadAmount(document, value, key);
                    break;
                case "glow":
                    glow = ReadAmount(document, value, key);
                    break;
                case "grid":
                    grid = ReadAmount(document, value, key);
                    break;
                case "gridColor":
                    gridColor = ReadColor(document, value, key);
                    break;
                default:
                    throw document.Error(keyNode, key, "not a key of a material (name, color, unlit, texture, emission, glow, grid, gridColor)");
            }
        }
        // Checked after the loop because keys may come in any order; name is the one key without a
        // default.
        if (name is null)
        {
            throw document.Error(entry, "name", "a material needs a name");
        }
        return new Material(name, color) { Unlit = unlit, Texture = texture, Emission = emission, Glow = glow, Grid = grid, GridColor = gridColor };
    }

    /// <summary>
    /// Parses with the invariant culture, so 0.5 reads the same on a machine that writes decimals
    /// with a comma. The comparison with zero refuses negatives and NaN, and IsFinite refuses
    /// infinity, which the comparison alone would let through.
    /// </summary>
    private static float ReadAmount(YamlDocument document, YamlNode node, string key) =>
        float.TryParse(document.Scalar(node, key), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float amount) && amount >= 0f && float.IsFinite(amount)
            ? amount
            : throw document.Error(node, key, "expects a number of at least 0");

    /// <summary>
    /// Accepts a hex string or a list of three or four numbers; whatever matches neither form,
    /// including a hex string that fails to parse, drops to the error at the end.
    /// </summary>
    private static Color ReadColor(YamlDocument document, YamlNode node, string key)
    {
        // The hex form has to be quoted in the file, since YAML takes an unquoted # after a space
        // as the start of a comment.
        if (node is YamlScalarNode { Value: { } text } && text.StartsWith('#') && Color.TryParseHex(text, out Color color))
        {
            return color;
        }
        if (node is YamlSequenceNode { Children.Count: 3 or 4 } list)
        {
            var n = new float[4];
            // Alpha is set before the loop so that a list of three is opaque: [1, 0, 0] gives (1,
            // 0, 0, 1), while a fourth item overwrites it. Numbers are passed on as written, not
            // scaled down from 255.
            n[3] = 1f;
            for (int i = 0; i < list.Children.Count; i++)
            {
                if (!float.TryParse(document.Scalar(list.Children[i], key), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out n[i]))
                {
                    throw document.Error(list.Children[i], key, "expects a number");
                }
            }
            return new Color(n[0], n[1], n[2], n[3]);
        }
        throw document.Error(node, key, "expects a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
    }
}
