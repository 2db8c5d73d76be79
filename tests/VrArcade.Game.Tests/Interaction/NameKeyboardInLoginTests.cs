/*
 * Plays the login scene from opening the name panel to being connected, typing the nickname by
 * physical mallet strikes. Panel buttons are pressed through the Player helper, while keys are hit
 * by moving the right controller in Strike, one online step per movement. The keyboard has to be
 * opened first, since that attaches the mallet to the hand and Strike moves only the hand.
 */
using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Tests.Online;
using VrArcade.Platform.Keyboards;

namespace VrArcade.Game.Tests.Interaction;

/// <summary>The login scene as a headset player uses it: the mallet keyboard, the right hand, the connect button.</summary>
public sealed class NameKeyboardInLoginTests
{
    [Fact]
    public void A_nickname_struck_with_the_right_mallet_fills_both_name_fields_and_connects_under_it()
    {
        using var online = RealScenes.Start();
        Player kiwi = online.Add("Login");
        kiwi.Press("Login Canvas/Options Panel/Name Button");
        online.StepFor(1);
        SceneObject mallet = kiwi.Object("Right Mallet");
        kiwi.Press("Login Canvas/Name Panel/Keyboard Button");
        online.StepFor(2);
        SceneObject hand = kiwi.Object("XR Origin/Right Controller");
        Assert.Same(hand.Transform, mallet.Transform.Parent);

        // Shift capitalises just the next letter, so these strikes give "Kiwi" and not "KIWI".
        // Enter comes last because it hides the keyboard and the mallet.
        foreach (string key in new[] { VrKeyboard.Shift, "k", "i", "w", "i", VrKeyboard.Enter })
        {
            Strike(online, kiwi, hand, mallet, key);
        }

        Assert.True(kiwi.Object("Name Keyboard").GetComponent<VrKeyboard>()!.IsHidden);
        Assert.False(mallet.ActiveSelf);
        foreach (string field in new[] { "Login Canvas/Name Panel/Name Field", "Login Canvas/Options Panel/Name Field" })
        {
            Assert.Equal("Kiwi", kiwi.Object(field).GetComponent<TextInputField>()!.Text);
        }
        kiwi.Press("Login Canvas/Name Panel/Connect Button");
        // Connecting takes no fixed number of frames, so the log line is waited for.
        online.StepUntil(() => kiwi.Lines.Contains("Connected to Master Server with player name: Kiwi"), "connected as Kiwi");
        Assert.Empty(kiwi.Problems);
    }

    /// <summary>Swings the hand so that its mallet's head comes in along the key's outward axis, into the key and back out.</summary>
    private static void Strike(OnlinePlayers online, Player player, SceneObject hand, SceneObject mallet, string key)
    {
        Transform cap = player.Object("Name Keyboard/Body/Key " + key).Transform;
        // Taken from the key itself, so the swing follows the keyboard however it is turned in the
        // scene.
        Vector3 outward = -cap.Forward;
        Vector3 reach = mallet.Transform.Find("Head")!.Position - hand.Transform.Position;
        foreach ((float distance, int frames) in new[] { (0.08f, 4), (0f, 4), (0.08f, 4) })
        {
            Vector3 start = hand.Transform.Position;
            // Subtracting reach turns a target for the mallet's head into one for the hand. At
            // distance 0.08 the head waits off the key, and at 0 it is at the key's position.
            Vector3 end = cap.Position + outward * distance - reach;
            for (int i = 1; i <= frames; i++)
            {
                hand.Transform.Position = Vector3.Lerp(start, end, i / (float)frames);
                online.StepFor(1);
            }
        }
    }
}
