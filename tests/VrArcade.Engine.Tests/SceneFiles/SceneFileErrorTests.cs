/*
 * Checks that faulty content is refused with a SceneFileException naming the file, the line and,
 * where known, the field. Three tables feed three tests: single scene texts given to
 * SceneFileSource.Parse, a content folder with a bad file given to GameContentLoader.Load, and
 * folders with faults sent through Read and then Install. The short YAML builders near the end fix
 * the line on which a fault sits, and the two Twin classes make a type name ambiguous.
 */
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.SceneFiles;
using VrArcade.Engine.Scenes;

namespace VrArcade.Engine.Tests.SceneFiles;

public sealed class SceneFileErrorTests
{
    /// <summary>
    /// Built once from the test assembly and shared by the rows, so Probe and both Twin classes can
    /// be looked up by bare name.
    /// </summary>
    private static readonly ComponentTypeIndex s_types = new(typeof(Probe).Assembly);

    public static TheoryData<string, int, string?, string> BadScenes => new()
    {
        { Probe1("type: Nope"), 4, "type", "no component type is named 'Nope'" },
        { Probe1("type: Twin"), 4, "type", "names several component types" },
        { Probe1("type: Collider"), 4, "type", "abstract" },
        { Probe2("nope: 1"), 5, "nope", "Probe has no public field or property 'nope'" },
        { Probe2("Total: 1"), 5, "Total", "cannot be set" },
        { Probe2("speed: fast"), 5, "speed", "'fast' is not a float" },
        { Probe2("speed: 1e400"), 5, "speed", "'1e400' is not a finite float" },
        { Probe2("ratio: NaN"), 5, "ratio", "'NaN' is not a finite double" },
        { Probe2("offset: [0, -Infinity, 0]"), 5, "offset", "'-Infinity' is not a finite float" },
        { Probe2("count: 99999999999"), 5, "count", "'99999999999' is not a int" },
        { "objects:\n  - name: Rig\n    position: [0, 1e400, 0]\n", 3, "position", "expects a finite number" },
        { Probe2("count: [40]"), 5, "count", "a layer is a number from 0 to 31" },
        { Probe2("offset: [1, 2]"), 5, "offset", "expects a sequence of 3 numbers" },
        { Probe2("mood: Sad"), 5, "mood", "'Sad' is not a value of Mood" },
        { Probe2("tint: red"), 5, "tint", "is not a colour" },
        { Probe2("flag: 1"), 5, "flag", "expects true or false" },
        { Probe2("target: Rig/Missing"), 5, "target", "no object at path 'Rig/Missing'" },
        { Probe2("anchor: Nowhere"), 5, "anchor", "no object at path 'Nowhere'" },
        { Probe2("motions: [{Trigger: Pop, Strength: 2}]"), 5, "motions.Strength", "TriggerMotion has no settable public field or property 'Strength'" },
        { Probe2("OnHit: [\"Rig:Probe.Jump\"]"), 5, "OnHit", "Probe has no public method 'Jump'" },
        { Probe2("OnHit: [\"Rig/Arm:Probe.Hit\"]"), 5, "OnHit", "no object at path 'Rig/Arm'" },
        { Probe2("OnHit: [\"Rig-Probe-Hit\"]"), 5, "OnHit", "is not a call" },
        { Probe2("OnHit: [{call: \"Rig:Probe.Say\", argument: [1, 2]}]"), 5, "OnHit", "has no public method 'Say' taking one argument" },
        { "objects:\n  - name: Rig\n    positon: [0, 0, 0]\n", 3, "positon", "not a key of an object entry" },
        { "objects:\n  - name: Rig\n    layer: 40\n", 3, "layer", "from 0 to 31" },
        { "objects:\n  - tag: Player\n", 2, "name", "needs a name" },
        { "things: []\n", 1, "things", "holds only 'objects' and 'overrides'" },
        { "objects:\n  - name: [unclosed\n", 3, null, "not valid YAML" },
        { "objects:\n  - name: Rig\n    name: Twice\n", 3, null, "not valid YAML" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Bad_scene_file_is_refused_with_file_line_and_field(string yaml, int line, string? field, string problem)
    {
        // Parsing alone must refuse each row, without a host: paths, method names and value ranges
        // are checked here, not when the scene is loaded.
        SceneFileException e = Assert.Throws<SceneFileException>(() => SceneFileSource.Parse(yaml, "Bad.scene.yaml", s_types));

        Assert.Equal(("Bad.scene.yaml", line, field), (e.File, e.Line, e.Field));
        Assert.StartsWith($"Bad.scene.yaml:{line}: ", e.Message);
        Assert.Contains(problem, e.Message);
        if (field is not null)
        {
            Assert.Contains($"'{field}'", e.Message);
        }
    }

    public static TheoryData<string, string, string, int, string> BadContent => new()
    {
        { "catalogue.yaml", "scenes: [Lost]", "catalogue.yaml", 1, "the scene file Lost.scene.yaml is missing" },
        { "catalogue.yaml", "scenes: [../Lost]", "catalogue.yaml", 1, "is not a scene name" },
        { "materials.yaml", "materials: [{name: Red, colour: \"#FF0000\"}]", "materials.yaml", 1, "not a key of a material" },
        { "materials.yaml", "materials: [{name: Red, color: \"#FF00\"}]", "materials.yaml", 1, "expects a colour" },
        { "materials.yaml", "materials: [{name: Floor, grid: 1}, {name: Neon, emission: -2}]", "materials.yaml", 1, "expects a number of at least 0" },
        { "Templates/Ball.template.yaml", "objects: [{name: A}, {name: B}]", "Templates/Ball.template.yaml", 1, "exactly one root object" },
        { "Templates/Ball.template.yaml", "name: Ball\ncomponents: [{type: Probe, target: Ball/Seam}]", "Templates/Ball.template.yaml", 2, "no object at path 'Ball/Seam'" },
        // Names that resolve only when a copy is made (the first shot) fail the load instead.
        { "Templates/Gun.template.yaml", "name: Gun\ncomponents:\n  - type: Probe\n    prefab: Bullet\n", "Templates/Gun.template.yaml", 4, "'prefab': no template is named 'Bullet' (Probe on 'Gun')" },
        { "Templates/Gun.template.yaml", "name: Gun\ncomponents:\n  - type: Probe\n    motions: [{Trigger: Fire}]\n    material: Chrome\n", "Templates/Gun.template.yaml", 5, "'material': no Material asset is named 'Chrome'" },
        { "Templates/Gun.template.yaml", "name: Gun\nchildren:\n  - template: Barrel\n", "Templates/Gun.template.yaml", 3, "'template': no template is named 'Barrel'" },
        { "Templates/Gun.template.yaml", "name: Gun\ncomponents:\n  - {type: SphereCollider, Radius: 1e400}\n", "Templates/Gun.template.yaml", 3, "'Radius': '1e400' is not a finite float" },
        { "Templates/Gun.template.yaml", "name: Gun\ncomponents:\n  - {type: Probe, OnScore: [{call: \"Gun:Probe.Add\", argument: 1e400}]}\n", "Templates/Gun.template.yaml", 3, "has no public method 'Add' taking one argument" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_file_is_refused_with_its_name_and_line(string path, string yaml, string file, int line, string problem)
    {
        using var folder = new ContentFolder();
        // A valid, empty catalogue goes in first so that the row's file is the one at fault; a row
        // for catalogue.yaml overwrites it.
        folder.Write("catalogue.yaml", "scenes: []").Write(path, yaml);
        using var host = new GameHost();

        SceneFileException e = Assert.Throws<SceneFileException>(() => GameContentLoader.Load(host, folder.Root, null, typeof(Probe).Assembly));

        Assert.Equal((file, line), (e.File, e.Line));
        Assert.StartsWith($"{file}:{line}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Two roots, where a template must have exactly one.
    /// </summary>
    private const string BadTemplate = "objects: [{name: A}, {name: B}]";
    private const string BadScene = "things: []";

    /// <summary>The files are read apart from the host, templates and scenes at once: the fault told is still the first in load order.</summary>
    public static TheoryData<string, (string Path, string Yaml)[], string> SeveralFaults => new()
    {
        { "", [("materials.yaml", "materials: [{name: Red, colour: red}]"), ("Templates/Ball.template.yaml", BadTemplate), ("Fast.scene.yaml", BadScene)], "materials.yaml:1: " },
        { "Fast", [("Templates/Ball.template.yaml", BadTemplate), ("Fast.scene.yaml", BadScene)], "Templates/Ball.template.yaml:1: " },
        // A scene the host holds already is found in the catalogue before a bad scene file is.
        { "Fast", [("Fast.scene.yaml", BadScene)], "catalogue.yaml:1: 'scenes': 'Fast' is listed twice" },
        { "", [("Fast.scene.yaml", BadScene)], "Fast.scene.yaml:1: " },
    };

    /// <summary>
    /// The rows together fix the order: materials, then templates, then the catalogue, then scenes.
    /// With Fast already in the host, a bad template still wins over the duplicate name, and the
    /// duplicate name wins over the bad scene file.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeveralFaults))]
    public void Of_several_faulty_files_the_first_in_load_order_is_told_when_the_read_files_are_installed(string hostScene, (string Path, string Yaml)[] files, string expected)
    {
        using var folder = new ContentFolder();
        // Valid starting files; a row that needs a bad scene overwrites Fast.scene.yaml.
        folder.Write("catalogue.yaml", "scenes: [Fast]").Write("Fast.scene.yaml", "objects: []");
        foreach ((string path, string yaml) in files)
        {
            folder.Write(path, yaml);
        }
        using var host = new GameHost();
        if (hostScene.Length > 0)
        {
            // Takes the name before Install, so the catalogue's own Fast becomes a duplicate.
            host.Catalogue.Add(hostScene, new CodeScene(_ => { }));
        }

        // Stands outside Assert.Throws: Read must return even when files are broken and leave the
        // error for Install to throw.
        GameContentFiles read = GameContentLoader.Read(folder.Root, null, typeof(Probe).Assembly);
        SceneFileException e = Assert.Throws<SceneFileException>(() => GameContentLoader.Install(host, read));

        Assert.StartsWith(expected, e.Message);
    }

    private static string Probe1(string typeLine) => $"""
        objects:
          - name: Rig
            components:
              - {typeLine}
        """;

    private static string Probe2(string fieldLine) => $"""
        objects:
          - name: Rig
            components:
              - type: Probe
                {fieldLine}
        """;
}

/// <summary>
/// Twin is declared here and again in Right: 'type: Twin' therefore matches two types, and the file
/// must be refused, not bound to either.
/// </summary>
public static class Left
{
    public sealed class Twin : Component;
}

public static class Right
{
    public sealed class Twin : Component;
}
