/*
 * Tests scenes that are put together from templates, variant templates, shared parts and
 * overrides. The constructor loads the Hall scene with its parts and templates, and the tests open
 * it, copy a variant directly, or add files to the folder and load them into a second host. Faults
 * in the shape of a file are expected as exceptions while parsing, whereas an override whose
 * target does not exist parses well and is reported only by the validator. Much of the checking is
 * about where a path starts: at the template's root, at the overridden copy or at the scene.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.SceneFiles;

namespace VrArcade.Engine.Tests.SceneFiles;

/// <summary>Scenes composed from templates and parts instead of copied text.</summary>
public sealed class SceneVariantTests : IDisposable
{
    // Paths inside a template start at its root: "Lid", "Lid/Knob".
    private const string Crate = """
        name: Crate
        components:
          - type: Probe
            label: plain
            anchor: Lid
            points: [Lid, Lid/Knob]
            OnHit: ["Lid:Probe.Hit"]
        children:
          - name: Lid
            components:
              - type: Probe
                count: 1
              - type: MeshRenderer
                Material: Green
            children:
              - name: Knob
                active: false
        """;

    // A variant as its own template: a copy of Crate with changed fields.
    private const string RedCrate = """
        template: Crate
        overrides:
          - object: .
            type: Probe
            label: red
          - object: Lid
            type: MeshRenderer
            Material: Red
        """;

    // Shared by several scenes; its paths are the including scene's paths.
    private const string Room = """
        objects:
          - name: Light
            components:
              - type: Probe
                label: room light
                target: Stage
          - part: Floor
        """;

    /// <summary>
    /// Room pulls this part in, so Hall receives it through two levels of inclusion.
    /// </summary>
    private const string Floor = """
        objects:
          - name: Floor
            components:
              - type: Probe
                label: floor
        """;

    /// <summary>
    /// An override's object path starts at the copy, with "." for its root, but the values it sets
    /// use scene paths, as in Stage and Crate A/Lid/Knob. The overrides at the end of the scene
    /// name scene objects and reach those brought in by parts. Crate B changes nothing and serves
    /// as the control.
    /// </summary>
    private const string Hall = """
        objects:
          - part: Room
          - name: Stage
          - template: Crate
            name: Crate A
            position: [1, 0, 0]
            components:
              - type: MeshRenderer
                Material: Red
            overrides:
              - object: .
                type: Probe
                label: overridden
                count: 9
                target: Stage
                anchor: Crate A/Lid/Knob
              - object: Lid
                type: Probe
                count: 2
              - object: Lid/Knob
                active: true
            children:
              - name: Extra
                components:
                  - type: Probe
                    label: extra
          - template: Crate
            name: Crate B
          - template: Red Crate
        overrides:
          - object: Light
            type: Probe
            label: dimmed
          - object: Floor
            active: false
        """;

    private readonly ContentFolder _folder = new();
    private readonly GameHost _host = new();

    public SceneVariantTests()
    {
        // A template or part is known by its file name, so the file called Red Crate is what
        // "template: Red Crate" finds.
        _folder
            .Write("catalogue.yaml", "scenes: [Hall]")
            .Write("Hall.scene.yaml", Hall)
            .Write("Parts/Room.part.yaml", Room)
            .Write("Parts/Floor.part.yaml", Floor)
            .Write("Templates/Crate.template.yaml", Crate)
            .Write("Templates/Red Crate.template.yaml", RedCrate)
            .Write("materials.yaml", """materials: [{name: Green, color: "#00FF00"}, {name: Red, color: "#FF0000"}]""");
        GameContentLoader.Load(_host, _folder.Root, null, typeof(Probe).Assembly);
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Copies_override_fields_inside_them_and_parts_bring_shared_roots()
    {
        // Validation comes first, and Hall must then still open normally, so the check also shows
        // that validating does not spoil a later load.
        Assert.Empty(SceneValidator.Validate(_host));
        _host.LoadScene("Hall");
        Assert.Empty(_host.Log.Lines);

        // A part's roots take the place of its entry: Room gives Light and then the nested Floor,
        // both before Stage. The last copy has no name in the scene or in the variant, so it is
        // called Red Crate and not Crate.
        Assert.Equal(["Light", "Floor", "Stage", "Crate A", "Crate B", "Red Crate"], _host.ActiveScene.RootObjects.Select(o => o.Name));
        SceneObject stage = _host.FindObject("Stage")!;
        // The label comes from the scene's override, while the target is still the part's own:
        // Stage, an object that exists only in the including scene.
        Assert.Equal(("dimmed", stage), (Probe("Light").label, Probe("Light").target));
        Assert.False(Root("Floor").ActiveSelf);

        SceneObject a = Root("Crate A");
        Probe probeA = a.GetComponent<Probe>()!;
        Transform lidA = a.Transform.Children[0];
        Assert.Equal(("overridden", 9, stage), (probeA.label, probeA.count, probeA.target));
        // The template points anchor at the lid. The override moves it to the knob inside this
        // same copy.
        Assert.Same(lidA.Children[0], probeA.anchor);
        Assert.True(lidA.Children[0].SceneObject.ActiveSelf);
        Assert.Equal(2, lidA.SceneObject.GetComponent<Probe>()!.count);
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position);
        // Children written on a copy follow the template's own, so Lid is at index 0 and Extra at
        // index 1.
        Assert.Equal("extra", a.Transform.Children[1].SceneObject.GetComponent<Probe>()!.label);
        // A component written on a copy is added to the copy's root, beside the template's own.
        Assert.Equal("Red", a.GetComponent<MeshRenderer>()!.Material!.Name);
        // Crate B comes from the same template, so a renderer on its root would mean that Crate
        // A's addition had leaked into the template.
        Assert.Null(Root("Crate B").GetComponent<MeshRenderer>());

        // What an override leaves alone stays the template's, and other copies keep the template's values.
        Assert.Equal([lidA, lidA.Children[0]], probeA.points);
        // The override does not mention OnHit, so the call keeps its template path "Lid" and must
        // reach the lid of this copy exactly once.
        probeA.OnHit.Invoke();
        Assert.Equal(1, lidA.SceneObject.GetComponent<Probe>()!.Hits);
        SceneObject b = Root("Crate B");
        Probe probeB = b.GetComponent<Probe>()!;
        // Neither the template nor the scene sets count here, so it is the component's default of
        // 3, not the 9 given to Crate A.
        Assert.Equal(("plain", 3), (probeB.label, probeB.count));
        Assert.Same(b.Transform.Children[0], probeB.anchor);
        Assert.False(b.Transform.Children[0].Children[0].SceneObject.ActiveSelf);

        SceneObject red = Root("Red Crate");
        Assert.Equal("red", red.GetComponent<Probe>()!.label);
        // The variant overrides only label and Material. The anchor inherited from Crate must
        // point to the variant copy's own lid.
        Assert.Same(red.Transform.Children[0], red.GetComponent<Probe>()!.anchor);
        Assert.Equal("Red", red.Transform.Children[0].SceneObject.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.Equal("Green", b.Transform.Children[0].SceneObject.GetComponent<MeshRenderer>()!.Material!.Name);
    }

    [Fact]
    public void A_variant_template_instantiates_as_itself()
    {
        // Copied without opening a scene, so the variant's overrides must belong to the template
        // itself and not depend on a scene file.
        SceneObject red = _host.Instantiate("Red Crate", Vector3.Zero, Quaternion.Identity);

        Assert.Equal(("Red Crate", "red"), (red.Name, red.GetComponent<Probe>()!.label));
        Assert.Equal("Red", red.Transform.Children[0].SceneObject.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void A_copy_placed_under_another_object_resolves_its_own_paths()
    {
        // These files are written after the constructor loaded the folder, and the new catalogue
        // replaces the old one on disk. A second host is therefore needed to read them.
        _folder
            .Write("catalogue.yaml", "scenes: [Hall, Store]")
            .Write("Templates/Shelf.template.yaml", "name: Shelf\nchildren:\n  - template: Crate\n")
            .Write("Store.scene.yaml", "objects:\n  - name: Aisle\n    children:\n      - template: Shelf\n");
        using var host = new GameHost();
        GameContentLoader.Load(host, _folder.Root, null, typeof(Probe).Assembly);

        Assert.Empty(SceneValidator.Validate(host));
        host.LoadScene("Store");
        // The crate sits two levels down, under Aisle and Shelf, and is itself a template copy
        // inside another template. Its path "Lid" must still start at the crate and not at the
        // shelf or the scene.
        SceneObject crate = host.FindObject("Crate")!;
        Probe probe = crate.GetComponent<Probe>()!;
        Assert.Same(crate.Transform.Children[0], probe.anchor);
        probe.OnHit.Invoke();
        Assert.Equal(1, crate.Transform.Children[0].SceneObject.GetComponent<Probe>()!.Hits);
        Assert.Empty(host.Log.Lines);
    }

    public static TheoryData<string, int, string, string> BadCompositions => new()
    {
        { "objects:\n  - part: Attic\n", 2, "part", "no scene part is named 'Attic'" },
        { "objects:\n  - part: Loop\n", 2, "part", "the part 'Loop' includes itself (Loop > Loop)" },
        { "objects:\n  - part: Room\n    position: [0, 1, 0]\n", 2, "part", "holds only 'part'" },
        { "objects:\n  - name: A\n    children:\n      - part: Room\n", 4, "part", "among a scene's root objects" },
        { "objects:\n  - name: A\n    overrides: []\n", 3, "overrides", "only a template copy takes 'overrides'" },
        { "objects: []\noverrides:\n  - type: Probe\n    label: x\n", 3, "object", "names the object it changes" },
        { "objects:\n  - template: Crate\n    overrides:\n      - object: Lid\n        label: x\n", 5, "label", "may only set 'active'" },
        { "objects:\n  - template: Crate\n    overrides:\n      - object: Lid\n", 4, "overrides", "changes 'active' or the fields" },
        { "objects:\n  - template: Crate\n    overrides:\n      - {object: Lid, type: Probe, nope: 1}\n", 4, "nope", "Probe has no public field or property 'nope'" },
    };

    [Theory]
    [MemberData(nameof(BadCompositions))]
    public void Bad_composition_is_refused_with_file_line_and_field(string yaml, int line, string field, string problem)
    {
        // Only Room and Loop are registered, so Attic is unknown. Room is given the text of Floor,
        // which includes no further part and so needs nothing else in the library.
        var parts = new ScenePartLibrary();
        parts.Add("Room", Floor);
        parts.Add("Loop", "objects:\n  - part: Loop\n");
        var types = new ComponentTypeIndex(typeof(Probe).Assembly);

        // Parsing alone must refuse the text: no host exists here and no object is created.
        SceneFileException e = Assert.Throws<SceneFileException>(() => SceneFileSource.Parse(yaml, "Bad.scene.yaml", types, parts));

        Assert.Contains(problem, e.Message);
        Assert.Equal(field, e.Field);
        Assert.Equal(e.File == "Loop.part.yaml" ? 2 : line, e.Line);
    }

    [Fact]
    public void Overrides_that_miss_their_object_or_component_are_reported_by_the_validation()
    {
        // The file is well formed, so loading succeeds. Handle does not exist, Knob exists but has
        // no Probe, and Cellar is not in the scene.
        _folder
            .Write("catalogue.yaml", "scenes: [Hall, Miss]")
            .Write("Miss.scene.yaml", """
                objects:
                  - template: Crate
                    overrides:
                      - {object: Lid/Handle, active: true}
                      - {object: Lid/Knob, type: Probe, label: x}
                overrides:
                  - {object: Cellar, active: false}
                """);
        using var host = new GameHost();
        GameContentLoader.Load(host, _folder.Root, null, typeof(Probe).Assembly);

        // Paths written on a copy are reported with the copy's name in front, so Lid/Handle
        // becomes Crate/Lid/Handle, while a scene override's path stands as written. Hall is
        // validated too and adds nothing.
        Assert.Equal(
        [
            "Miss.scene.yaml:4: Crate/Lid/Handle: no object to override at this path",
            "Miss.scene.yaml:5: Crate/Lid/Knob: the object has no Probe to override",
            "Miss.scene.yaml:7: Cellar: no object to override at this path",
        ], SceneValidator.Validate(host));
    }

    /// <summary>
    /// Looks among the root objects only. Single throws when the name is missing or occurs twice,
    /// so a wrong scene fails here and not in a later assertion.
    /// </summary>
    private SceneObject Root(string name) => _host.ActiveScene.RootObjects.Single(o => o.Name == name);

    private Probe Probe(string root) => Root(root).GetComponent<Probe>()!;
}
