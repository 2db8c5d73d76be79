/*
 * Tests that a content folder on disk turns into live scene objects. The constructor writes a
 * catalogue, two scenes, a template and a material list into a temporary folder and loads them
 * into a host. One test then opens Arena and checks the objects, component values, references and
 * event calls against the text. The other never opens a scene: it copies the Crate template
 * straight through the host and checks that the copies share nothing and land at the requested
 * poses. Both rely on the test component Probe, whose fields cover the kinds of value a file can
 * hold.
 */
using System.Numerics;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.SceneFiles;

namespace VrArcade.Engine.Tests.SceneFiles;

public sealed class SceneFileLoadingTests : IDisposable
{
    /// <summary>
    /// The order of the names matters, because the test compares the host's catalogue names with
    /// this list in sequence.
    /// </summary>
    private const string Catalogue = """
        scenes:
          - Empty
          - Arena
        """;

    /// <summary>
    /// Rig refers to Crate A, which is written further down, so references can only be resolved
    /// once the objects of the whole scene exist. Hand carries a Probe without fields, which shows
    /// the values a component keeps when the file sets none. The quotes around "null" make it a
    /// piece of text instead of a YAML null.
    /// </summary>
    private const string Arena = """
        objects:
          - name: Rig
            tag: Player
            layer: 8
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: 2
            components:
              - type: Camera
                FieldOfView: 55
                HiddenLayers: [3, 5]
              - type: Probe
                count: 7
                speed: 2.5
                ratio: 0.25
                flag: true
                label: "null"
                mood: Angry
                size: [1, 2]
                offset: [4, 5, 6]
                turn: [10, 20, 30]
                tint: "#FF000080"
                target: Rig/Hand
                anchor: Crate A/Lid
                view: Rig
                prefab: Crate
                mesh: Sphere
                material: Green
                clip: Beep
                weights: [0.5, 1.5]
                points: [Rig/Hand, Crate A]
                motions:
                  - Trigger: Pop
                    PositionOffset: [0, 1, 0]
                OnScore: ["Rig:Probe.Add"]
                OnHit:
                  - "Rig/Hand:Probe.Hit"
                  - {call: "Rig/Hand:Probe.Say", argument: hello}
            children:
              - name: Hand
                active: false
                position: [0, 0, 1]
                components:
                  - type: Probe
          - template: Crate
            name: Crate A
            position: [0, 0, 5]
        """;

    /// <summary>
    /// Paths here start with the template's own root name, Crate. They must still lead into the
    /// copy when a scene gives that copy another name, as Arena does with Crate A.
    /// </summary>
    private const string Crate = """
        name: Crate
        scale: [1, 2, 1]
        components:
          - type: Probe
            anchor: Crate/Lid
            tint: [0, 0.5, 1]
            points: [Crate/Lid]
        children:
          - name: Lid
            position: [0, 1, 0]
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees objects or log lines
    /// left by another.
    /// </summary>
    private readonly ContentFolder _folder = new();
    private readonly GameHost _host = new();

    public SceneFileLoadingTests()
    {
        // The files have to be on disk before the loader runs, since it is given only the folder's
        // root path.
        _folder
            .Write("catalogue.yaml", Catalogue)
            .Write("Empty.scene.yaml", "objects: []")
            .Write("Arena.scene.yaml", Arena)
            .Write("Templates/Crate.template.yaml", Crate)
            .Write("materials.yaml", """materials: [{name: Green, color: "#33CC33", unlit: true, texture: grass}]""");
        // Assets built by code are registered before the files that name them are loaded.
        _host.Assets.Register("Beep", new AudioClip("Beep", 1.0));
        // Passing the assembly that holds Probe lets the files name it as a component type.
        GameContentLoader.Load(_host, _folder.Root, null, typeof(Probe).Assembly);
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Scene_file_builds_objects_and_binds_every_kind_of_value()
    {
        Assert.Equal(["Empty", "Arena"], _host.Catalogue.Names);
        _host.LoadScene("Arena");

        Assert.Equal(["Rig", "Crate A"], _host.ActiveScene.RootObjects.Select(o => o.Name));
        SceneObject rig = _host.ActiveScene.RootObjects[0];
        SceneObject hand = rig.Transform.Children.Single().SceneObject;
        SceneObject crate = _host.ActiveScene.RootObjects[1];
        Assert.Equal(("Player", 8), (rig.Tag, rig.Layer));
        Assert.Equal((SceneObject.Untagged, 0), (hand.Tag, hand.Layer));
        Assert.Equal(new Vector3(1, 2, 3), rig.Transform.LocalPosition);
        // Rotations are compared by the angle between them, so the check does not depend on how
        // the quaternion components are written.
        Assert.Equal(0f, Rotations.Angle(Rotations.FromEuler(0, 90, 0), rig.Transform.LocalRotation));
        // A single number in the file scales the three axes alike: 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2), rig.Transform.LocalScale);
        Assert.False(hand.ActiveSelf);
        Assert.True(rig.ActiveSelf);

        Camera camera = rig.GetComponent<Camera>()!;
        Assert.Equal(55f, camera.FieldOfView);
        // A list of layers becomes a bit mask: layers 3 and 5 give 8 | 32 = 40.
        Assert.Equal((1 << 3) | (1 << 5), camera.HiddenLayers);
        // The file says nothing about NearClip, so the camera's own default must survive the
        // binding.
        Assert.Equal(0.03f, camera.NearClip);

        Probe probe = rig.GetComponent<Probe>()!;
        Assert.Equal((7, 2.5f, 0.25, true, "null", Mood.Angry), (probe.count, probe.speed, probe.ratio, probe.flag, probe.label, probe.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(4, 5, 6)), (probe.size, probe.offset));
        Assert.Equal(0f, Rotations.Angle(Rotations.FromEuler(10, 20, 30), probe.turn));
        // The last two hex digits are the alpha: 80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.tint);
        // The same path syntax yields what the field's type asks for: a scene object here, a
        // transform for anchor and a Camera component for view. Hand is inactive and must be found
        // all the same.
        Assert.Same(hand, probe.target);
        Assert.Same(crate.Transform.Children.Single(), probe.anchor);
        Assert.Same(camera, probe.view);
        // A template, mesh, material or clip is looked up by its registered name, not by a path in
        // the scene. Assert.Same proves that the field holds the shared instance and not a copy.
        Assert.Same(_host.Templates.Get("Crate"), probe.prefab);
        Assert.Same(_host.Assets.Get<Mesh>("Sphere"), probe.mesh);
        Assert.Equal(("Green", true, "grass"), (probe.material!.Name, probe.material.Unlit, probe.material.Texture));
        Assert.Equal("Beep", probe.clip!.Name);
        Assert.Equal([0.5f, 1.5f], probe.weights);
        Assert.Equal([hand.Transform, crate.Transform], probe.points);
        // Duration is not written in the file, so 0.15 is the default of the list element, kept
        // beside the two fields that are.
        Assert.Equal(("Pop", 0.15f, Axes.Up), (probe.motions.Single().Trigger, probe.motions[0].Duration, probe.motions[0].PositionOffset));

        Probe handProbe = hand.GetComponent<Probe>()!;
        // Hand's Probe has no fields in the file, so these are the component's defaults, untouched
        // by the values bound to Rig's Probe.
        Assert.Equal((3, "default", 0), (handProbe.count, handProbe.label, handProbe.mask));
        // OnHit holds two calls: one raises Hits to 1, the other passes the fixed argument "hello"
        // to Say. OnScore hands its own argument to Add, so 4 and then 5 make a Total of 9.
        probe.OnHit.Invoke();
        probe.OnScore.Invoke(4);
        probe.OnScore.Invoke(5);
        Assert.Equal((1, "hello", 9), (handProbe.Hits, handProbe.Said, probe.Total));

        // Name and position come from the scene's entry. The scale is not written there, so it
        // stays the template's (1, 2, 1).
        Assert.Equal(("Crate A", new Vector3(0, 0, 5), new Vector3(1, 2, 1)), (crate.Name, crate.Transform.LocalPosition, crate.Transform.LocalScale));
        Assert.Same(crate.Transform.Children.Single(), crate.GetComponent<Probe>()!.anchor);
    }

    [Fact]
    public void Template_copies_are_independent_and_placed_where_asked()
    {
        // The third pose tilts the copy, so a lid offset added without the rotation would fail
        // there, while the first two would still pass.
        var poses = new (Vector3 Position, Quaternion Rotation)[]
        {
            (new Vector3(0, 0, 0), Quaternion.Identity),
            (new Vector3(5, 0, -2), Rotations.FromEuler(0, 90, 0)),
            (new Vector3(-1, 3, 4), Rotations.FromEuler(45, 0, 10)),
        };
        // The copies are all made before any is checked, so a later copy that disturbed an earlier
        // one would show up.
        var copies = new List<SceneObject>();
        foreach ((Vector3 position, Quaternion rotation) in poses)
        {
            copies.Add(_host.Instantiate("Crate", position, rotation));
        }

        for (int i = 0; i < poses.Length; i++)
        {
            SceneObject copy = copies[i];
            Transform lid = copy.Transform.Children.Single();
            Probe probe = copy.GetComponent<Probe>()!;
            Assert.Equal("Crate", copy.Name);
            Assert.Same(lid, probe.anchor);
            Assert.Same(lid, probe.points.Single());
            Assert.Equal(new Color(0, 0.5f, 1), probe.tint);
            Assert.True(Vector3.Distance(poses[i].Position, copy.Transform.Position) < 1e-5f);
            // The lid's local (0, 1, 0) is stretched by the root's scale (1, 2, 1) to (0, 2, 0)
            // and then rotated. For the second pose the turn about Y leaves it unchanged, so the
            // lid belongs at (5, 2, -2).
            Vector3 expectedLid = poses[i].Position + Vector3.Transform(new Vector3(0, 2, 0), poses[i].Rotation);
            Assert.True(Vector3.Distance(expectedLid, lid.Position) < 1e-5f, $"copy {i}: lid at {lid.Position}, expected {expectedLid}");
        }
        // References that cannot be resolved are logged instead of thrown, so the empty log is
        // part of the result.
        Assert.Empty(_host.Log.Lines);
    }
}
