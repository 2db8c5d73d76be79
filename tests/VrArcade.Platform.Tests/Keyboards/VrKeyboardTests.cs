/*
 * Plays a mallet against the keyboard in a stepped scene and checks the text and events that
 * result. Bench builds the scene, logs every event in one list and offers Strike, which moves the
 * mallet's head through a key over several frames. Keys react to that movement as the host steps,
 * so setting a position without stepping types nothing. The tests cover single strikes, strikes
 * that must not count, Enter and Cancel, and calls made before the first step.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Keyboards;

namespace VrArcade.Platform.Tests.Keyboards;

public class VrKeyboardTests
{
    /// <summary>
    /// Holds one host with a shown keyboard and a mallet in front of it. The templates and the
    /// click sound are registered before anything is instantiated, and the listeners are attached
    /// before the first strike, so no change is missed.
    /// </summary>
    private sealed class Bench
    {
        public Bench()
        {
            KeyboardTemplates.Register(Host);
            Host.Assets.Register("ButtonClick", new Engine.Audio.AudioClip("ButtonClick", 0.1));
            Keyboard = Host.Instantiate(Host.Templates.Get(KeyboardTemplates.KeyboardTemplate), KeyboardAt, Quaternion.Identity).GetComponent<VrKeyboard>()!;
            Mallet = Host.Instantiate(Host.Templates.Get(KeyboardTemplates.MalletTemplate), KeyboardAt + new Vector3(0, 0, -0.5f), Quaternion.Identity);
            Keyboard.OnTextChanged.AddListener(text => Changes.Add(text));
            Keyboard.OnSubmit.AddListener(text => Changes.Add("submit " + text));
            Keyboard.OnCancel.AddListener(() => Changes.Add("cancel"));
            // Show takes effect only once the keyboard is ready, hence the step before any test
            // strikes a key.
            Keyboard.Show();
            Host.Step(0.02f);
        }

        public static readonly Vector3 KeyboardAt = new(0.2f, 1f, 0.3f);

        public GameHost Host { get; } = new();

        public VrKeyboard Keyboard { get; }

        public SceneObject Mallet { get; }

        /// <summary>
        /// Text changes, submits and cancels share this list, so a comparison also checks their
        /// order.
        /// </summary>
        public List<string> Changes { get; } = new();

        /// <summary>Brings the mallet's head in front of a key, pushes it in, holds it there, and pulls it back out.</summary>
        public void Strike(string key, int holdFrames = 2)
        {
            Vector3 face = Keyboard.Transform.FindPath("Body/Key " + key)!.Position;
            // The tests move the mallet by its origin, but the head is what must meet the key. The
            // offset stays valid because the mallet is never rotated.
            Vector3 headOffset = Mallet.Transform.Find("Head")!.Position - Mallet.Transform.Position;
            MoveHeadTo(face + new Vector3(0, 0, -0.12f), headOffset, 3);
            MoveHeadTo(face, headOffset, 4);
            // Start and target are the same here, so the head rests in the key for holdFrames
            // steps.
            MoveHeadTo(face, headOffset, holdFrames);
            // Leaving by the front puts the head clear of the keys before the next strike begins.
            MoveHeadTo(face + new Vector3(0, 0, -0.12f), headOffset, 4);
        }

        private void MoveHeadTo(Vector3 target, Vector3 headOffset, int frames)
        {
            Vector3 start = Mallet.Transform.Position + headOffset;
            // Counting from 1 makes the first step move already and the last one land exactly on
            // the target: with 4 frames the fractions are 0.25, 0.5, 0.75 and 1.
            for (int i = 1; i <= frames; i++)
            {
                Mallet.Transform.Position = Vector3.Lerp(start, target, i / (float)frames) - headOffset;
                Host.Step(0.02f);
            }
        }
    }

    [Fact]
    public void A_strike_types_one_character_and_a_mallet_held_in_the_key_types_no_more()
    {
        var bench = new Bench();

        // Thirty frames of 0.02 seconds hold the mallet in the key for 0.6 seconds, which must
        // still give a single "a".
        bench.Strike("a", holdFrames: 30);
        bench.Strike("b");
        bench.Strike(VrKeyboard.Shift);
        bench.Strike("c");
        bench.Strike("d");
        bench.Strike(VrKeyboard.Backspace);

        // Six strikes give five entries, because Shift changes no text. It affects the c and not
        // the d that follows.
        Assert.Equal(["a", "ab", "abC", "abCd", "abC"], bench.Changes);
        Assert.Equal("abC", bench.Keyboard.Text);
        // The clicks sound from the keys; the keyboard stays where it was put.
        Assert.Equal(bench.Keyboard.Transform.FindPath("Body/Key " + VrKeyboard.Backspace)!.Position, bench.Keyboard.Transform.Find(VrKeyboard.ClickName)!.Position);
        Assert.Equal(Bench.KeyboardAt, bench.Keyboard.Transform.Position);
    }

    [Fact]
    public void A_mallet_resting_in_a_key_or_coming_from_behind_strikes_nothing()
    {
        var bench = new Bench();
        Vector3 key = bench.Keyboard.Transform.FindPath("Body/Key q")!.Position;
        Vector3 headOffset = bench.Mallet.Transform.Find("Head")!.Position - bench.Mallet.Transform.Position;
        // From behind the panel outwards, through the key.
        bench.Mallet.Transform.Position = key + new Vector3(0, 0, 0.1f) - headOffset;
        // Lets the mallet rest behind the panel first, so that its arrival there is over before
        // the outward movement starts.
        bench.Host.RunFor(0.1f, 0.02f);
        for (int i = 0; i <= 8; i++)
        {
            // Moves from 0.1 behind the key to 0.1 in front in steps of 0.025, meeting the key's
            // position at i = 4. Strike enters from the opposite side.
            bench.Mallet.Transform.Position = key + new Vector3(0, 0, 0.1f - i * 0.025f) - headOffset;
            bench.Host.Step(0.02f);
        }

        Assert.Empty(bench.Changes);
    }

    [Fact]
    public void Enter_submits_cancel_hides_and_the_text_survives_hiding()
    {
        var bench = new Bench();
        bench.Strike("h");
        bench.Strike("i");
        bench.Strike(VrKeyboard.Enter);
        // Enter reports the text but leaves the keyboard open and the text in place.
        Assert.False(bench.Keyboard.IsHidden);

        bench.Strike(VrKeyboard.Cancel);
        Assert.True(bench.Keyboard.IsHidden);
        Assert.False(bench.Keyboard.Transform.Find(VrKeyboard.BodyName)!.SceneObject.ActiveSelf);
        bench.Keyboard.Show();
        bench.Strike(VrKeyboard.Space);
        bench.Strike("x");

        // Showing the keyboard again adds no entry, and the space is appended to the old "hi".
        Assert.Equal(["h", "hi", "submit hi", "cancel", "hi ", "hi x"], bench.Changes);
    }

    [Fact]
    public void Shown_and_given_a_hint_before_it_is_ready_it_shows_both_once_ready()
    {
        var host = new GameHost();
        KeyboardTemplates.Register(host);
        VrKeyboard keyboard = host.Instantiate(host.Templates.Get(KeyboardTemplates.KeyboardTemplate), Vector3.Zero, Quaternion.Identity).GetComponent<VrKeyboard>()!;
        Assert.True(keyboard.IsHidden);

        keyboard.Show();
        keyboard.SetPlaceholderMessage("Your name?");
        // Still hidden after Show, because the request is kept until the first step makes the
        // keyboard ready.
        Assert.True(keyboard.IsHidden);
        host.Step(0.02f);

        Assert.False(keyboard.IsHidden);
        Assert.Equal("Your name?", keyboard.Transform.FindPath("Body/Display/Text")!.SceneObject.GetComponent<Engine.Ui.TextLabel>()!.Text);
        keyboard.ShowValidationNotice("too short");
        Assert.True(keyboard.IsValidationNoticeShown);
        keyboard.HideValidationNotice();
        Assert.False(keyboard.IsValidationNoticeShown);
    }
}
