/*
 * Tests the vibration components with simulated hands and tagged objects placed to overlap them.
 * Three controller families build a trigger box under each listed hand and differ in box shape and
 * in the tag they answer; a fourth component sits on the body and reacts to walls. Hand and Tagged
 * create the two sides of a contact, AddOwner and TagOf map a family name to its component and
 * tag, and the impulse count on each input device shows the outcome.
 */
using System.Numerics;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Game.Interaction;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Tests.Interaction;

public class HapticTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so objects, log lines and impulse counts do
    /// not carry over.
    /// </summary>
    private readonly GameHost _host = new();

    private XrController Hand(string name, Vector3 position)
    {
        SceneObject hand = _host.CreateObject(name);
        hand.Layer = 12;
        hand.Transform.Position = position;
        // A scale other than one makes the later check on the detector's world scale meaningful:
        // under a hand scaled by 2, the detector needs a local scale of 0.5.
        hand.Transform.LocalScale = new Vector3(2f);
        RigidBody body = hand.AddComponent<RigidBody>();
        body.IsKinematic = true;
        XrController controller = hand.AddComponent<XrController>();
        controller.InputDevice.IsValid = true;
        return controller;
    }

    private SceneObject Tagged(string tag, Vector3 position)
    {
        SceneObject thing = _host.CreateObject("Thing " + tag);
        thing.Tag = tag;
        thing.Transform.Position = position;
        thing.AddComponent<SphereCollider>().Radius = 0.02f;
        thing.AddComponent<RigidBody>().IsKinematic = true;
        return thing;
    }

    /// <summary>
    /// Each row gives a component type with the expected local position and size of its box.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Families => new()
    {
        { nameof(HapticController), new Vector3(0, 0, 0.1f), new Vector3(0.15f, 0.15f, 0.5f) },
        { nameof(HapticControllerEspada), new Vector3(0, 0.55f, 0.02f), new Vector3(0.03f, 1.7f, 0.1f) },
        { nameof(HapticControllerMuros), Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f) },
    };

    /// <summary>
    /// The families are separate types, each with its own controllers field, so the assignment is
    /// repeated per case. Any unlisted name falls through to the Muros type, as it does in TagOf.
    /// </summary>
    private static Component AddOwner(SceneObject at, string family, XrController?[] controllers)
    {
        switch (family)
        {
            case nameof(HapticController):
                HapticController plain = at.AddComponent<HapticController>();
                plain.controllers = controllers;
                return plain;
            case nameof(HapticControllerEspada):
                HapticControllerEspada espada = at.AddComponent<HapticControllerEspada>();
                espada.controllers = controllers;
                return espada;
            default:
                HapticControllerMuros muros = at.AddComponent<HapticControllerMuros>();
                muros.controllers = controllers;
                return muros;
        }
    }

    private static string TagOf(string family) => family switch
    {
        nameof(HapticController) => "vibracion",
        nameof(HapticControllerEspada) => "vibracionE",
        _ => "vibracionM",
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Each_family_puts_its_box_under_every_hand_and_answers_only_its_own_tag(string family, Vector3 position, Vector3 size)
    {
        XrController left = Hand("Left", new Vector3(-1, 1, 0));
        XrController right = Hand("Right", new Vector3(1, 1, 0));
        // The empty slot between the hands must be skipped without keeping the right hand from
        // getting its detector.
        AddOwner(_host.CreateObject("Haptics"), family, [left, null, right]);
        _host.Step(0.02f);

        foreach (XrController hand in new[] { left, right })
        {
            Transform detector = hand.Transform.Find("CollisionDetector")!;
            Assert.Equal(position, detector.LocalPosition);
            Assert.Equal(Quaternion.Identity, detector.LocalRotation);
            Assert.Equal(Vector3.One, detector.LossyScale);
            // The hand's layer: a bullet fired from a gun in this hand must not burst in its detector.
            Assert.Equal(12, detector.SceneObject.Layer);
            BoxCollider box = detector.SceneObject.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.Equal(size, box.Size);
        }

        // Objects with the other two tags are put right in the left detector, so silence here
        // comes from the tag and not from a missed contact.
        foreach (string other in new[] { "vibracion", "vibracionE", "vibracionM" }.Where(t => t != TagOf(family)))
        {
            Tagged(other, left.Transform.Find("CollisionDetector")!.Position);
        }
        _host.RunFor(0.1f, 0.02f);
        Assert.Equal(0, left.InputDevice.HapticImpulseCount + right.InputDevice.HapticImpulseCount);

        // Only the left hand is touched, yet both hands are expected to pulse: a contact on one
        // side reaches every listed controller.
        Tagged(TagOf(family), left.Transform.Find("CollisionDetector")!.Position);
        _host.RunFor(0.1f, 0.02f);
        foreach (XrController hand in new[] { left, right })
        {
            // The overlap lasts for several frames but must count once, so the pulse belongs to
            // the start of the contact.
            Assert.Equal(1, hand.InputDevice.HapticImpulseCount);
            Assert.Equal(0.7f, hand.InputDevice.HapticAmplitude);
        }
    }

    [Fact]
    public void An_owner_without_controllers_warns_once_and_builds_nothing()
    {
        AddOwner(_host.CreateObject("Haptics"), nameof(HapticController), []);
        // Five frames are run, so a warning repeated in each frame would break the single match
        // below.
        _host.RunFor(0.1f, 0.02f);

        LogLine warning = Assert.Single(_host.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.StartsWith("Reference to the Controllers is not set", warning.Text);
        Assert.Null(_host.FindObject("CollisionDetector"));
    }

    [Fact]
    public void The_body_sends_its_setting_to_each_listed_hand_for_walls_only_and_a_record_at_zero_sends_nothing()
    {
        XrController left = Hand("Left", new Vector3(-1, 1, 0));
        SceneObject body = _host.CreateObject("Body");
        body.AddComponent<BoxCollider>().IsTrigger = true;
        body.AddComponent<HapticCuerpo>().controles = [left, null];
        // This object overlaps the body too, but its tag is not the wall tag, so the count must
        // stay at zero.
        Tagged("vibracion", Vector3.Zero);
        _host.RunFor(0.1f, 0.02f);
        Assert.Equal(0, left.InputDevice.HapticImpulseCount);

        Tagged("vibracionM", Vector3.Zero);
        _host.RunFor(0.04f, 0.02f);
        Assert.Equal(1, left.InputDevice.HapticImpulseCount);
        Assert.Equal(0.5f, left.InputDevice.HapticAmplitude);
        // Compared to one decimal place, which leaves room for the time that has passed since the
        // pulse began.
        Assert.Equal(0.1, left.InputDevice.HapticEndsAt - _host.Time.Now, 1);

        // The duration is positive, so it is the zero intensity that must hold the pulse back; the
        // count stays at the earlier 1.
        new Haptic { intensity = 0f, duration = 1f }.TriggerHaptic(left);
        Assert.Equal(1, left.InputDevice.HapticImpulseCount);
    }
}
