/*
 * Checks the start button from the movement of its cap to the scene change that a press sets off.
 * BuildButton makes a housing with a cap, and the tests then either place the cap by hand or push
 * it with a hand object moved frame by frame through MoveTo. An untouched cap creeps to local
 * height 0.55, and one found below 0.25 counts as pressed, which locks it, shows the countdown and
 * clicks. Host.Step has to run once after building, before the state is examined.
 */
using System.Numerics;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Play;

namespace VrArcade.Game.Tests.Play;

public sealed class StartButtonTests : PlayTest
{
    private readonly Material _green = new("Green", new Color(0.2f, 0.8f, 0.2f));
    private readonly Material _red = new("Red", new Color(0.8f, 0.2f, 0.2f));

    /// <summary>
    /// Both moving starts, 0.40 and 0.70, lie 0.15 from the rest height, and one frame covers that
    /// gap times smooth times Frame. A smooth of 0 leaves the cap where it is, and a huge one stops
    /// at 0.55 instead of overshooting.
    /// </summary>
    [Theory]
    [InlineData(0.55f, 0.1f, 0.55f)]
    [InlineData(0.40f, 0.1f, 0.40f + 0.15f * 0.1f * Frame)]
    [InlineData(0.70f, 0.1f, 0.70f - 0.15f * 0.1f * Frame)]
    [InlineData(0.40f, 0f, 0.40f)]
    [InlineData(0.40f, 64f, 0.55f)]
    [InlineData(0.40f, 1000f, 0.55f)]
    public void UntouchedCapCreepsBackToItsRestHeight(float startY, float smooth, float afterOneFrame)
    {
        ButtonPushClick cap = BuildButton();
        cap.smooth = smooth;
        // The components get their first frame before the cap is placed, so the next step measures
        // the creep alone.
        Host.Step(Frame);
        cap.Transform.LocalPosition = new Vector3(0f, startY, 0f);

        Host.Step(Frame);

        Assert.Equal(new Vector3(0f, afterOneFrame, 0f), cap.Transform.LocalPosition);
        Assert.False(cap.isClicked);
    }

    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.2499f, true)]
    public void PressNeedsTheCapStrictlyBelowTheThreshold(float y, bool pressed)
    {
        ButtonPushClick cap = BuildButton();
        Host.Step(Frame);
        // An untouched cap would creep upwards during the step and spoil the exact height checked
        // below.
        cap.isBeingTouched = true;
        cap.Transform.LocalPosition = new Vector3(0f, y, 0f);

        Host.Step(Frame);

        Assert.Equal(pressed, cap.isClicked);
        Assert.Equal(pressed ? _green : _red, cap.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(pressed, cap.GetComponent<Collider>()!.IsTrigger);
        Assert.Equal(pressed, cap.timeCountDownCanvas.ActiveSelf);
        // Both rows end at 0.25: the unpressed cap stays where it was put, and the pressed one is
        // lifted from 0.2499 back to the threshold.
        Assert.Equal(pressed ? 0.25f : y, cap.Transform.LocalPosition.Y);
    }

    [Fact]
    public void PressClicksAtTheCap_CountsDown_AndOpensTheGameEightSecondsLater()
    {
        AddScene("StartScene", h =>
        {
            Add<SceneLoader>("Scene Loader");
            AddAudioManager();
            BuildButton();
        });
        AddScene("GameScene", h => { });
        var opened = new List<double>();
        Host.SceneOpened += scene => opened.Add(Host.Time.Now);
        Host.LoadScene("StartScene");
        // Drops the opening of StartScene, so that the Single call at the end sees the game scene
        // alone.
        opened.Clear();
        ButtonPushClick cap = Host.FindAll<ButtonPushClick>()[0];
        Host.Step(Frame);
        Assert.False(cap.timeCountDownCanvas.ActiveSelf);

        // A height of 0.1 is well below the threshold, so the next frame registers the press
        // without any hand.
        cap.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        Host.Step(Frame);
        double pressedAt = Host.Time.Now;
        AudioSource click = AudioManager.instance!.buttonClickSound;
        Assert.True(click.IsPlaying);
        Assert.Equal(cap.Transform.Position, click.Transform.Position);

        var changes = new List<(double At, string Text)> { (0, cap.timeText.Text) };
        while (Host.ActiveScene.Name == "StartScene")
        {
            // Pushing after the press changes nothing.
            cap.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
            cap.isBeingTouched = false;
            Host.Step(Frame);
            // The step may just have opened the next scene, so the scene is checked again before
            // the old button's label is read.
            if (Host.ActiveScene.Name == "StartScene" && cap.timeText.Text != changes[^1].Text)
            {
                changes.Add((Host.Time.Now - pressedAt, cap.timeText.Text));
            }
            // Ends the loop with a clear message if the switch never comes, as the loop has no
            // other limit.
            Assert.True(Host.Time.Now - pressedAt < 10, "no switch to the game scene");
        }

        // The countdown reaches 0 after three seconds, five seconds before the scene changes.
        Assert.Equal([(0, "3"), (1, "2"), (2, "1"), (3, "0")], changes);
        // Single also fails if a second scene had been opened. Two frames of slack cover the
        // rounding of the wait up to whole frames.
        Assert.InRange(opened.Single() - pressedAt, 8.0, 8.0 + 2 * Frame);
    }

    [Fact]
    public void HandsPushTheCapDown_ButBackButtonCollidersNeverCount()
    {
        ButtonPushClick cap = BuildButton();
        SceneObject back = BuildHand("Back", tag: "BackButton");
        SceneObject hand = BuildHand("Hand", tag: SceneObject.Untagged);
        // Left at rest a while first, as a scene waits for its player.
        Host.RunFor(2, Frame);

        // A BackButton collider's touch neither sets the flag nor, as it leaves, clears it.
        ContactLog contacts = cap.SceneObject.AddComponent<ContactLog>();
        back.Transform.Position = new Vector3(0.4f, 1.55f, 2f);
        // At x 0.17 the sphere of radius 0.05 reaches in to 0.12, past the cap's side at 0.15, so
        // the two really touch. The second call has the same start and target and just holds the
        // hand there.
        Assert.Equal(0, MoveTo(back, new Vector3(0.17f, 1.55f, 2f), seconds: 0.2f, cap) + MoveTo(back, new Vector3(0.17f, 1.55f, 2f), seconds: 0.3f, cap));
        // Proves that contact took place; without it, a count of 0 could mean that the hand missed
        // the cap.
        Assert.Contains("Back", contacts.Stays);
        // The flag is set by hand so that the departing BackButton collider has something it could
        // wrongly clear.
        cap.isBeingTouched = true;
        MoveTo(back, new Vector3(0.4f, 1.55f, 2f), seconds: 0.1f);
        Assert.True(cap.isBeingTouched);
        cap.isBeingTouched = false;

        hand.Transform.Position = new Vector3(0f, 1.8f, 2f);
        // A resting hand holds the cap where it pushed it, though the flag flickers as contact comes and goes.
        Assert.True(MoveTo(hand, new Vector3(0f, 1.62f, 2f), seconds: 0.3f, cap) > 0);
        float heldAt = cap.Transform.LocalPosition.Y;
        // The hand's underside is at 1.62 - 0.05 = 1.57. The cap is 0.1 high, so its centre is
        // pushed to about 1.52, which is 0.52 above the housing.
        Assert.InRange(heldAt, 0.51f, 0.54f);
        Assert.True(MoveTo(hand, new Vector3(0f, 1.62f, 2f), seconds: 0.5f, cap) > 0);
        Assert.Equal(heldAt, cap.Transform.LocalPosition.Y, 2);

        // Lifted off, the cap creeps back up.
        MoveTo(hand, new Vector3(0f, 1.8f, 2f), seconds: 0.1f);
        Host.Step(Frame);
        Assert.False(cap.isBeingTouched);
        Assert.True(cap.Transform.LocalPosition.Y > heldAt);

        // Here the underside comes down to 1.27, which would put the cap's centre at local height
        // 0.22, below the threshold of 0.25.
        MoveTo(hand, new Vector3(0f, 1.32f, 2f), seconds: 1f);
        Assert.True(cap.isClicked);
        Assert.Equal(0.25f, cap.Transform.LocalPosition.Y);

        // The green cap is a trigger now: a hand passing into it clicks again.
        MoveTo(hand, new Vector3(0f, 1.8f, 2f), seconds: 0.1f);
        // The first click has to be silenced, or IsPlaying could still be reporting that one.
        AudioManager.instance!.buttonClickSound.Stop();
        MoveTo(hand, new Vector3(0f, 1.25f, 2f), seconds: 0.1f);
        Assert.True(AudioManager.instance.buttonClickSound.IsPlaying);
        Assert.Equal(0.25f, cap.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// Records which colliders stay in contact with the cap, independently of the flag that
    /// ButtonPushClick keeps.
    /// </summary>
    private sealed class ContactLog : Component
    {
        public List<string> Stays { get; } = new();

        protected override void OnCollisionStay(Collision collision) => Stays.Add(collision.Collider.Name);
    }

    /// <summary>Moves a hand in a straight line, a step a frame; returns the number of frames that ended with the cap touched.</summary>
    private int MoveTo(SceneObject hand, Vector3 target, float seconds, ButtonPushClick? cap = null)
    {
        Vector3 from = hand.Transform.Position;
        // The count is cut down to whole frames, so a time shorter than one Frame moves nothing
        // and returns 0.
        int frames = (int)(seconds / Frame);
        int touched = 0;
        for (int i = 1; i <= frames; i++)
        {
            // The cast keeps the division fractional. The last frame has i equal to frames and so
            // lands exactly on the target.
            hand.Transform.Position = Vector3.Lerp(from, target, i / (float)frames);
            Host.Step(Frame);
            // Without a cap the pattern doesn't match, and the method returns 0.
            touched += cap is { isBeingTouched: true } ? 1 : 0;
        }
        return touched;
    }

    private SceneObject BuildHand(string name, string tag)
    {
        SceneObject hand = Host.CreateObject(name);
        hand.Tag = tag;
        // Parked well away from the button, so a new hand touches nothing until a test moves it.
        hand.Transform.Position = new Vector3(-3f, 3f, 3f);
        hand.AddComponent<SphereCollider>().Radius = 0.05f;
        // A kinematic body isn't pushed back by contact, so the cap gives way and the hand keeps
        // to its path.
        hand.AddComponent<RigidBody>().IsKinematic = true;
        return hand;
    }

    /// <summary>A housing at (0, 1, 2) tagged BackButton, its cap of 0.3 x 0.1 x 0.3 resting at local height 0.55.</summary>
    private ButtonPushClick BuildButton()
    {
        SceneObject housing = Host.CreateObject("Start Button");
        // Contact between the cap and its own housing must not count as a touch, and this tag is
        // the one the cap ignores.
        housing.Tag = "BackButton";
        housing.Transform.Position = new Vector3(0f, 1f, 2f);
        // The base reaches up to local height 0.2, which is where the underside of the cap lies
        // when it is locked at 0.25.
        BoxCollider baseCollider = housing.AddComponent<BoxCollider>();
        (baseCollider.Size, baseCollider.Center) = (new Vector3(0.5f, 0.2f, 0.5f), new Vector3(0f, 0.1f, 0f));

        SceneObject canvas = Host.CreateObject("Countdown", housing.Transform);
        TextLabel text = Label("Time", "", canvas.Transform);
        SceneObject capObject = Host.CreateObject("Cap", housing.Transform);
        capObject.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        capObject.Transform.LocalScale = new Vector3(0.3f, 0.1f, 0.3f);
        capObject.AddComponent<MeshRenderer>().Material = _red;
        capObject.AddComponent<BoxCollider>();
        capObject.AddComponent<RigidBody>().UseGravity = false;
        capObject.AddComponent<ButtonCapGuide>();
        ButtonPushClick cap = capObject.AddComponent<ButtonPushClick>();
        (cap.greenMat, cap.timeCountDownCanvas, cap.timeText) = (_green, canvas, text);
        // A scene that has already added an audio manager keeps it; otherwise the button needs one
        // for its click.
        if (AudioManager.instance is null)
        {
            AddAudioManager();
        }
        return cap;
    }
}
