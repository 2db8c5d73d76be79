/*
 * Drives the pause menu without a window. Keys and mouse are set by hand on a DesktopInput, and
 * the menu draws into a painter that keeps each text with its position. A click looks a text up in
 * that list, puts the mouse on it and draws again with the button down, and the menu answers with
 * a PauseChoice. The voice tests build a VoiceWorld, where the menu changes the settings object
 * and VoiceSetup.Apply then hands those settings to the voice network.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Raylib_cs;
using VrArcade.Desktop.Audio;
using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Online;
using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Settings;
using VrArcade.Desktop.Window;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Input;
using VrArcade.Platform.Permissions;
using VrArcade.Platform.Voice;
using MouseButton = VrArcade.Desktop.Rig.MouseButton;

namespace VrArcade.Desktop.Tests.Window;

public class PauseMenuTests
{
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void The_pause_key_opens_the_menu_and_it_stays_open_while_the_key_is_held(Key pauseKey)
    {
        var input = new DesktopInput();
        var pause = new PauseMenu();

        var open = new List<bool>();
        // One press held for four frames, a release, a second press held for three, and a release.
        foreach (bool held in new[] { true, true, true, true, false, true, true, true, false })
        {
            // NextFrame comes before SetKey so that a key still down counts as held and not as
            // pressed anew.
            input.NextFrame();
            input.SetKey(pauseKey, held);
            pause.FollowKeys(input, pauseKey, focusLost: false);
            open.Add(pause.IsOpen);
        }

        // The menu changes only in the first and sixth frames, where a press begins; holding and
        // releasing leave it as it is.
        Assert.Equal([true, true, true, true, true, false, false, false, false], open);
    }

    [Fact]
    public void Losing_the_focus_opens_the_menu_and_keys_held_then_do_not_reach_the_game_as_held()
    {
        var input = new DesktopInput();
        var pause = new PauseMenu();
        input.NextFrame();
        input.SetKey(Key.W, true);
        pause.FollowKeys(input, Key.Escape, focusLost: false);
        Assert.True(input.IsDown(Key.W));

        input.NextFrame();
        // W is reported down again, as it would be while the player holds it, yet after the loss
        // of focus it must read as up.
        input.SetKey(Key.W, true);
        pause.FollowKeys(input, Key.Escape, focusLost: true);

        Assert.True(pause.IsOpen);
        Assert.False(input.IsDown(Key.W));
    }

    [Fact]
    public void The_voice_page_changes_the_voice_settings_and_turns_a_stored_refusal_round()
    {
        using var world = new VoiceWorld();
        (DesktopSettings settings, VoiceNetwork voice, Menu menu, RuntimePermissions permissions) = (world.Settings, world.Voice, world.Menu, world.Permissions);

        menu.Pause.OpenSettings();
        menu.Click("Voice chat");
        Assert.Contains("Nobody else is here yet.", menu.Shown());
        Assert.Contains("No microphone permission", menu.Shown());

        // Allowed, refused, and allowed again: the refusal kept in the profile is no longer final.
        menu.Click("Recording: not asked yet");
        Assert.True(permissions.IsGranted(RuntimePermissions.RecordAudio));
        // The row's text shows its state, so each click has to name the text that the click before
        // it left.
        menu.Click("Recording: allowed");
        // A refusal counts as an answer, which tells it apart from a permission not asked for yet.
        Assert.True(permissions.WasAnswered(RuntimePermissions.RecordAudio) && !permissions.IsGranted(RuntimePermissions.RecordAudio));
        menu.Click("Recording: refused");
        Assert.True(permissions.IsGranted(RuntimePermissions.RecordAudio));

        Assert.Equal(PauseChoice.SettingsChanged, menu.Click("Talk: open microphone"));
        Assert.Equal(VoiceTransmitMode.PushToTalk, settings.VoiceMode);
        // The status line follows the new mode at once and names the default talk key, B.
        Assert.Contains("Ready: hold B to talk", menu.Shown());
        menu.Click("Microphone: on");
        Assert.False(settings.VoiceMicrophoneOn);
        // One step of the volume is a tenth: 1.0 goes to 0.9, compared to three decimals because
        // it is a float.
        menu.Click("Voice volume: 100%", "-");
        Assert.Equal(0.9f, settings.VoiceVolume, 3);
        // The row shows kbit/s while the setting holds bit/s, so the step from 24 to 32 stores
        // 32,000.
        menu.Click("Quality: 24 kbit/s", "+");
        Assert.Equal(32_000, settings.VoiceBitrate);

        // Up to here the checks were on the settings; this call brings them to the network.
        VoiceSetup.Apply(voice, settings);
        Assert.Equal((VoiceTransmitMode.PushToTalk, false, 32_000, 0.9f), (voice.Mode, voice.MicrophoneOn, voice.Bitrate, MathF.Round(voice.MasterVolume, 3)));
        Assert.Equal("microphone off", voice.CaptureStatus);
        // Back leads to the settings page, where the Voice chat entry shows again.
        Assert.Equal(PauseChoice.SettingsChanged, menu.Click("Back"));
        Assert.Contains("Voice chat", menu.Shown());
    }

    [Fact]
    public void A_menu_left_open_allocates_nothing_a_frame_on_its_settings_and_voice_pages()
    {
        using var world = new VoiceWorld();
        (DesktopSettings settings, Menu menu, RuntimePermissions permissions) = (world.Settings, world.Menu, world.Permissions);

        foreach ((bool voicePage, VoiceTransmitMode mode, bool granted) in new[]
        {
            (false, VoiceTransmitMode.OpenMic, false),
            (true, VoiceTransmitMode.PushToTalk, true),
            (true, VoiceTransmitMode.OpenMic, false),
        })
        {
            settings.VoiceMode = mode;
            // The permission is set directly, without the menu, so that each case starts from a
            // known state.
            permissions.Change(RuntimePermissions.RecordAudio, granted);
            if (voicePage)
            {
                menu.Pause.OpenVoiceSettings();
            }
            else
            {
                menu.Pause.OpenSettings();
            }
            // The first frames fill the menu's texts and warm the runtime up.
            for (int i = 0; i < 50; i++)
            {
                menu.Frame();
            }
            // The counter covers this thread alone, so work on other threads does not disturb the
            // measurement.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                menu.Frame();
            }
            // The condition is worked out before the message is built, so the message's own text
            // is not counted in it.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() == before, $"{GC.GetAllocatedBytesForCurrentThread() - before} B in 100 frames of {(voicePage ? "the voice page" : "the settings page")} ({mode}, granted {granted})");
        }
    }

    /// <summary>A host with a voice network on an unreached server, and the pause menu over it.</summary>
    private sealed class VoiceWorld : IDisposable
    {
        private readonly GameHost _host = new();
        private readonly OnlineLink _link;

        /// <summary>
        /// The order matters: the voice network needs the link's service, and the menu needs the
        /// voice network.
        /// </summary>
        public VoiceWorld()
        {
            _link = OnlineLink.Start(_host, new LaunchOptions { Server = new ServerEndpoint("127.0.0.1", UnusedPort()) });
            Voice = new VoiceNetwork(_host, _link.Service, new SyntheticMicrophone(new short[960], "test"));
            Menu = new Menu(Settings, Voice);
            Permissions = RuntimePermissions.For(_host);
        }

        public DesktopSettings Settings { get; } = new();

        public VoiceNetwork Voice { get; }

        public Menu Menu { get; }

        public RuntimePermissions Permissions { get; }

        /// <summary>
        /// Torn down from the user to the used: voice first, then its link, then the host under
        /// both.
        /// </summary>
        public void Dispose()
        {
            Voice.Dispose();
            _link.Dispose();
            _host.Dispose();
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free UDP port. The socket is closed on return, so
    /// the number is left without a listener.
    /// </summary>
    private static int UnusedPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>The pause menu drawn into a list of texts, clicked where a text shows, as a player's mouse would.</summary>
    private sealed class Menu(DesktopSettings settings, VoiceNetwork voice) : IMenuPainter
    {
        private readonly DesktopInput _input = new();
        private readonly List<(string Text, int X, int Y)> _texts = [];

        public PauseMenu Pause { get; } = new();

        public List<string> Shown()
        {
            Draw();
            return _texts.ConvertAll(t => t.Text);
        }

        /// <summary>Clicks the text; with a button, the button of that name on the same row (a stepper's arrows).</summary>
        public PauseChoice Click(string text, string? button = null)
        {
            // Draws first so that the list holds the page as it is now, not as it was before the
            // last click.
            Draw();
            // The text must match exactly and show once; a text that is missing or shown twice
            // fails the test.
            var (_, x, y) = Assert.Single(_texts, t => t.Text == text);
            // Steppers share the names of their buttons, so the right one is found by height,
            // within half a button of the text.
            if (button is not null)
            {
                (_, x, y) = Assert.Single(_texts, t => t.Text == button && Math.Abs(t.Y - y) < MenuLayout.ButtonHeight / 2);
            }
            // One pixel in from the text's corner, so the pointer lies inside and not on the edge.
            _input.MousePosition = new Vector2(x + 1, y + 1);
            _input.NextFrame();
            _input.SetButton(MouseButton.Left, true);
            PauseChoice choice = Draw();
            // The button is let go in a frame of its own, so the next Click begins a new press.
            _input.NextFrame();
            _input.SetButton(MouseButton.Left, false);
            return choice;
        }

        /// <summary>One frame of the open menu, nothing clicked.</summary>
        public void Frame() => Draw();

        private PauseChoice Draw()
        {
            // Clear keeps the list's capacity, so refilling it with the same number of texts
            // allocates nothing, which the allocation test relies on.
            _texts.Clear();
            return Pause.Draw(this, _input, settings, voice, 1280, 720, fullscreen: false);
        }

        public void Fill(Rectangle rect, Color color)
        {
        }

        public void Card(Rectangle rect)
        {
        }

        public void Text(string text, int x, int y, int size, Color color) => _texts.Add((text, x, y));

        /// <summary>
        /// Each character counts as half the text size wide: ten characters at size 20 measure 100.
        /// </summary>
        public int Measure(string text, int size) => text.Length * size / 2;
    }
}
