using Raylib_cs;
using VrArcade.Desktop.Audio;
using VrArcade.Desktop.Autoplay;
using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Profiles;
using VrArcade.Desktop.Rendering;
using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Scripting;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Hosting;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Window;

/// <summary>
/// The window loop. Each frame: read mouse and keyboard, hand them to the engine and the rig
/// simulator, step the host, draw the world, then the overlay and the pause menu.
/// </summary>
internal sealed class WindowApp
{
    /// <summary>Longest frame the game is stepped by; a hitch beyond it (a drag of the window) is not caught up.</summary>
    public const float LongestFrame = 0.1f;
    private const float ScreenshotFrame = 1f / 60f;
    private const string StoreFailing = "Your scores cannot be saved just now (the profile folder cannot be written); the game keeps them and tries again.";

    private readonly GameSession _session;
    private readonly GameHost _host;
    private readonly DesktopSettings _settings;
    private readonly LaunchOptions _options;
    private readonly DesktopInput _input = new();
    private readonly RaylibInputReader _reader = new();
    private readonly DesktopRigSimulator _simulator;
    private readonly IRigDriver _rigDriver;
    private readonly ScriptedPointer _scriptedPointer;
    private readonly ScriptRunner? _script;
    private readonly ScreenOverlay _overlay;
    private readonly PauseMenu _pause = new();
    private readonly GamepadRumble _rumble = new();
    // Given by Play: the window is taken over after the rest is made.
    private SceneRenderer _renderer = null!;
    private bool _wasFocused = true;
    private bool _cursorHidden;
    private bool _quit;
    private bool _wasPaused;

    private WindowApp(GameSession session)
    {
        _session = session;
        _host = session.Host;
        _settings = session.Settings;
        _options = session.Options;
        _simulator = new DesktopRigSimulator(_input, _settings);
        // The attract mode: the bot plays, game after game, while the window shows it.
        IRigDriver driver = _options.Autoplay ? new AutoplayBot(_host, restartAfterGameOver: true) : _simulator;
        _script = _options.Script is { } script ? new ScriptRunner(_host, script, driver) : null;
        _rigDriver = _script?.RigDriver ?? driver;
        _scriptedPointer = new ScriptedPointer(_options.Clicks);
        _overlay = new ScreenOverlay(_settings.Keys);
    }

    private bool TakesScreenshot => _options.ScreenshotPath is not null;

    /// <summary>
    /// Opens the window and builds the renderer, on a thread of their own, while this thread makes
    /// the game (the profile, the host, the content, the server, the first scene, the sound); then
    /// takes the window over and runs the game. The window opens at once, at the size a quick read
    /// of the profile's settings file gives, and again in the rare case that loading the settings
    /// gives another.
    /// </summary>
    /// <param name="early">The window opened at the program's start (<see cref="EarlyWindow"/>), if any.</param>
    public static int Run(SessionBeginning beginning, GlWarmUp glWarmUp, EarlyWindow? early, TextWriter error)
    {
        LaunchOptions options = beginning.Options;
        ConfigFlags flags = FlagsFor(takesScreenshot: options.ScreenshotPath is not null);
        WindowOpening Open(WindowSize size) => WindowApp.Open(size, flags, beginning.WaitForHost, here: false);
        WindowSize guessed = options.Windowed ?? SettingsFile.PeekWindowSize(ProfileFolder.For(options.Profile).SettingsPath);
        WindowOpening window = early?.Take(guessed, flags) ?? Open(guessed);
        if (beginning.WaitForSettings() is not { } settings)
        {
            // Nothing was drawn in it: the start's fault is all there is to tell.
            window.Close();
            using SessionStart? failed = beginning.Result(out int failure);
            return failure;
        }
        WindowSize size = options.Windowed ?? new WindowSize(settings.WindowWidth, settings.WindowHeight);
        if (size != guessed)
        {
            window.Close();
            window = Open(size);
        }
        AudioDevice.StartOpening();
        SessionStart? start = null;
        SceneRenderer? renderer = null;
        WindowApp? app = null;
        bool played = false;
        try
        {
            start = beginning.Result(out int exitCode);
            StartTrace.Mark("profile");
            // A fault in the content is told before anything about the window.
            if (start?.Finish(error, out exitCode) is not { } session)
            {
                return exitCode;
            }
            session.Host.Audio = AudioDevice.Open(settings, session.Host.Log, error);
            StartTrace.Mark("audio");
            // Nothing of it needs the window yet.
            app = new WindowApp(session);
            renderer = window.TakeOver();
            glWarmUp.WindowOpened();
            if (renderer is null)
            {
                error.WriteLine("VrArcade: the window could not be opened (is a display available?).");
                return 1;
            }
            StartTrace.Mark("taken");
            if (!renderer.HasShadows)
            {
                session.Host.Log.Warning("The graphics driver gives no depth texture: the world is drawn without shadows.");
            }
            played = true;
            return app.Play(renderer, error);
        }
        finally
        {
            app?.Stop(played);
            ScreenText.Font = null;
            renderer?.Dispose();
            window.Close();
            if (start?.Session is { } started)
            {
                started.Host.Audio = new Engine.Audio.SilentAudioOutput();
            }
            AudioDevice.Close();
            start?.Dispose();
        }
    }

    /// <summary>The window's flags for a player's game, or for an unattended picture.</summary>
    internal static ConfigFlags FlagsFor(bool takesScreenshot) =>
        // Unattended runs go as fast as they draw, and the software renderer reads back single-sampled pixels.
        takesScreenshot ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;

    /// <summary>Starts opening the window, with the renderer built on the window's thread for the host <paramref name="host"/> waits for (null: no game to draw).</summary>
    /// <param name="here">Leave the opening to this thread (<see cref="WindowOpening.OpenHere"/>), rather than to one of its own.</param>
    internal static WindowOpening Open(WindowSize size, ConfigFlags flags, Func<GameHost?> host, bool here)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The glyphs need no window: they are rasterised while it opens.
        Task<WorldUi.FontAtlas?> font = WorldUi.FontAtlas.StartRasterising(WorldUi.SystemFont.Find());
        SceneRenderer? Build() => BuildRenderer(host(), font);
        return here ? WindowOpening.ToOpenHere(size, flags, Build) : WindowOpening.Start(size, flags, Build);
    }

    /// <summary>The renderer, on the window's thread; null when there is no game to draw (its start failed).</summary>
    private static SceneRenderer? BuildRenderer(GameHost? host, Task<WorldUi.FontAtlas?> font)
    {
        WorldUi.FontAtlas? atlas = font.GetAwaiter().GetResult();
        if (host is null)
        {
            atlas?.Free();
            return null;
        }
        var renderer = new SceneRenderer(host, Content.DesktopContent.AssetsFolder, atlas);
        StartTrace.Mark("renderer");
        return renderer;
    }

    private int Play(SceneRenderer renderer, TextWriter error)
    {
        _renderer = renderer;
        bool takesScreenshot = TakesScreenshot;
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!takesScreenshot)
        {
            // Where no vertical sync paces the frames (a virtual screen, some drivers), the
            // screen's rate does: a player's game never spins the processor for frames nobody sees.
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh is >= 30 and <= 500 ? refresh : 60);
        }
        // The panels and the overlay are laid out for at least this much.
        Raylib.SetWindowMinSize(800, 600);
        bool fullscreen = _options.Fullscreen || (_settings.Fullscreen && _options.Windowed is null && !takesScreenshot);
        if (fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        ScreenText.Font = renderer.Font;
        _host.Shell.Requested += Answer;
        return Loop(error);
    }

    /// <param name="played">Whether the game ran in the window: only then are its size and the settings kept.</param>
    private void Stop(bool played)
    {
        _host.Shell.Requested -= Answer;
        _script?.Dispose();
        if (played && !TakesScreenshot)
        {
            RememberWindow();
            _session.SaveSettings();
        }
        _reader.Dispose();
        _rumble.Dispose();
    }

    private int Loop(TextWriter error)
    {
        long frame = 0;
        while (!_quit && !Raylib.WindowShouldClose())
        {
            frame++;
            float seconds = TakesScreenshot ? ScreenshotFrame : MathF.Min(Raylib.GetFrameTime(), LongestFrame);
            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            _reader.Read(_input);
            if (_scriptedPointer.IsActive)
            {
                _scriptedPointer.Apply(_input, frame);
            }
            HandleWindowKeys();
            FollowPause();
            if (!_pause.IsOpen)
            {
                StepGame(seconds, width, height, frame == 1);
                if (frame == 1)
                {
                    StartTrace.Mark("first-step");
                }
                if (_script?.State == ScriptState.Failed)
                {
                    error.WriteLine("VrArcade: the script stopped at " + _script.Failure);
                    return 1;
                }
                _quit |= _script?.State == ScriptState.Quit;
            }
            else
            {
                // Others in the room must keep seeing this player, and a master client must not hold up the room.
                _session.Online.PollWhilePaused(seconds);
            }
            UpdateCursor();

            Raylib.BeginDrawing();
            DrawWorld(width, height, firstFrame: frame == 1);
            _overlay.Draw(width, height, _simulator.ActiveHand is not null, Notice(), SceneHint(), _simulator.ReachTooFar);
            if (_pause.IsOpen)
            {
                Act(_pause.Draw(RaylibMenuPainter.Instance, _input, _settings, _session.Voice, width, height, IsFullscreen));
            }
            if (frame == 1)
            {
                StartTrace.Mark("first-draw");
            }
            bool done = TakesScreenshot && frame >= _options.Frames;
            if (done && !SaveScreenshot(_options.ScreenshotPath!, error))
            {
                Raylib.EndDrawing();
                return 1;
            }
            Raylib.EndDrawing();
            if (frame == 1)
            {
                StartTrace.Mark("first-frame");
                Engine.SceneFiles.BackgroundCompiles.Release();
            }
            if (done)
            {
                return 0;
            }
            _renderer.DrawDeferredShadowMap();
        }
        return 0;
    }

    /// <summary>While paused nothing sounds and nothing stays hovered or held.</summary>
    private void FollowPause()
    {
        if (_pause.IsOpen == _wasPaused)
        {
            return;
        }
        _wasPaused = _pause.IsOpen;
        if (_host.Audio is RaylibAudioOutput output)
        {
            output.SetPaused(_wasPaused);
        }
        if (_wasPaused)
        {
            EndInteractions();
            _input.FeedEngine(_host.Input);
        }
    }

    private void EndInteractions()
    {
        IReadOnlyList<InteractionManager> managers = _host.ComponentsOfKind<InteractionManager>();
        for (int i = 0; i < managers.Count; i++)
        {
            if (managers[i].IsAlive)
            {
                managers[i].EndAll();
            }
        }
    }

    private void StepGame(float seconds, int width, int height, bool firstFrame)
    {
        _host.Screen.Width = width;
        _host.Screen.Height = height;
        FieldTyping.Apply(_host, _input);
        _input.FeedEngine(_host.Input);
        _simulator.ScreenWidth = width;
        _simulator.ScreenHeight = height;
        _script?.BeforeFrame();
        RigTracking.DriveAll(_host, _rigDriver, seconds);
        _session.Voice.PushToTalkHeld = _input.IsDown(_settings.Keys.PushToTalk);
        _host.Step(seconds);
        // Not in the first frame: the gamepad driver starts after the player sees the room.
        if (!firstFrame)
        {
            _rumble.Update(_host, _settings.Haptics);
        }
    }

    private void DrawWorld(int width, int height, bool firstFrame)
    {
        if (_host.MainCamera() is { } camera)
        {
            _renderer.ShowsHaptics = _settings.Haptics;
            _renderer.Render(camera, width, height, deferShadowMap: firstFrame);
        }
        else
        {
            Raylib.ClearBackground(Color.Black);
        }
    }

    private void HandleWindowKeys()
    {
        KeyBindings keys = _settings.Keys;
        if (_input.WentDown(keys.Fullscreen))
        {
            ToggleFullscreen();
        }
        if (_input.WentDown(keys.Help))
        {
            _overlay.ShowHelp = !_overlay.ShowHelp;
        }
        if (_input.WentDown(keys.FrameRate))
        {
            _overlay.ShowFrameRate = !_overlay.ShowFrameRate;
        }
        // Losing focus pauses; unattended runs (no window manager gives them focus; a script plays on
        // while its player watches another window) never pause.
        bool focused = Raylib.IsWindowFocused();
        Act(_pause.FollowKeys(_input, keys.Pause, focusLost: _wasFocused && !focused && !TakesScreenshot && _script is null));
        _wasFocused = focused;
    }

    /// <summary>A world button asked for a settings page or to quit.</summary>
    private void Answer(ShellRequest request)
    {
        switch (request)
        {
            case ShellRequest.Quit:
                _quit = true;
                break;
            case ShellRequest.VoiceSettings:
                _pause.OpenVoiceSettings();
                break;
            default:
                _pause.OpenSettings();
                break;
        }
    }

    private void Act(PauseChoice choice)
    {
        switch (choice)
        {
            case PauseChoice.Quit:
                _quit = true;
                break;
            case PauseChoice.ToggleFullscreen:
                ToggleFullscreen();
                break;
            case PauseChoice.SettingsChanged:
                if (_host.Audio is RaylibAudioOutput output)
                {
                    output.ApplyVolumes(_settings);
                }
                VoiceSetup.Apply(_session.Voice, _settings);
                if (!TakesScreenshot)
                {
                    _session.SaveSettings();
                }
                break;
        }
    }

    private string? Notice() =>
        _session.Online.ConnectionProblem ?? (_host.Preferences.IsFailing ? StoreFailing : null);

    private string? SceneHint() => ScreenHints.Current(_host);

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            RememberWindow();
        }
        Raylib.ToggleBorderlessWindowed();
        _settings.Fullscreen = IsFullscreen;
    }

    private void RememberWindow()
    {
        if (!IsFullscreen)
        {
            _settings.WindowWidth = Raylib.GetScreenWidth();
            _settings.WindowHeight = Raylib.GetScreenHeight();
        }
        _settings.Fullscreen = IsFullscreen;
        _settings.Clamp();
    }

    private void UpdateCursor()
    {
        bool hide = _simulator.IsLooking && !_pause.IsOpen && !_scriptedPointer.IsActive;
        if (hide == _cursorHidden)
        {
            return;
        }
        _cursorHidden = hide;
        if (hide)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    private static bool SaveScreenshot(string path, TextWriter error)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // Drawing is batched until the frame ends: flush it so the picture holds everything.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!saved)
        {
            error.WriteLine($"VrArcade: the screenshot could not be written to {full}.");
        }
        return saved;
    }
}
