/*
 * Rebinds the menu key to N, drives a real scene through the desktop rig simulator and counts how
 * often the "UI Mode" action is performed.
 */
using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Input;
using VrArcade.Game;
using VrArcade.Game.Play;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Tests.Rig;

[Collection(GameStatics.Name)]
public sealed class MenuKeyTests
{
    [Fact]
    public void The_menu_key_presses_the_left_menu_button_which_performs_the_UI_mode_action_once_a_press()
    {
        // These are static and would carry a manager from another test's host into this one.
        AudioManager.instance = null;
        SceneLoader.instance = null;
        using var host = new GameHost();
        GameContent.Install(host, AppContext.BaseDirectory);
        host.LoadScene("StartScene");
        var settings = new DesktopSettings();
        settings.Keys.Menu = Key.N;
        var input = new DesktopInput();
        var simulator = new DesktopRigSimulator(input, settings);
        int performed = 0;
        host.Input.Action("UI Mode").Performed += _ => performed++;

        // One entry is one frame. N goes down at the second entry, stays down for the third, is
        // let go for two frames (None, then M) and goes down again: two presses, though N is held
        // in three frames.
        foreach (Key key in new[] { Key.None, Key.N, Key.N, Key.None, Key.M, Key.N })
        {
            input.NextFrame();
            input.SetKey(Key.N, key == Key.N);
            input.SetKey(Key.M, key == Key.M);
            input.FeedEngine(host.Input);
            RigTracking.DriveAll(host, simulator, 0.02f);
            host.Step(0.02f);
        }

        Assert.Equal(2, performed);
    }
}
