/*
 * Runs the desktop program with real command lines and judges it from outside: by exit code, by
 * what it prints on its two output streams, and by the files it leaves. Each test makes a fresh
 * TempFolder and hands its path to ProgramRun.Start, which comes back with ExitCode, Output and
 * Error; the program then keeps its profile under VrArcade/profiles in that folder. Files a test
 * plants there must exist before the start, and logs or pictures are read after it. The expected
 * codes are 0 for a good run, 1 when the display or the profile is not to be had, and 2 for bad
 * values.
 */
namespace VrArcade.Desktop.Tests;

public class ProgramTests
{
    [Fact]
    public void A_headless_run_prints_the_log_of_a_timed_routine_and_ends_by_itself()
    {
        using var data = new TempFolder();
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, "--headless", "--scene", "RoutineDemo", "--seconds", "6");

        // The program's error text is the assertion's message, so a failing run explains itself in
        // the test report.
        Assert.True(run.ExitCode == 0, run.Error);
        string[] lines = run.Output.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Equal(["beat 1 at 1.02 s", "beat 5 at 5.02 s", "heartbeat done"], [lines[0], lines[4], lines[5]]);
        // 300 frames for 6 s means a fixed step of 0.02 s, which is also why the first beat falls
        // at 1.02 s, one frame past the full second.
        Assert.Contains("ran 6 s of game time in 300 frames", run.Output);
        Assert.True(File.Exists(Path.Combine(data.Path, "VrArcade", "profiles", "default.log")));
    }

    [Fact]
    public void A_headless_game_runs_to_game_over_and_reports_its_final_score()
    {
        using var data = new TempFolder();
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, "--headless", "--scene", "GameScene", "--seconds", "100");

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("Game Over", run.Output);
        // With (?m) the dollar sign matches just before a line feed, not before a carriage return,
        // so carriage returns are removed first. The score may be negative.
        Assert.Matches(@"(?m)^final score: -?\d+$", run.Output.Replace("\r", ""));
    }

    [Fact]
    public void The_autoplay_bot_presses_start_and_scores_in_a_whole_game_without_touching_the_players_scores()
    {
        using var data = new TempFolder();
        string profiles = Path.Combine(data.Path, "VrArcade", "profiles");
        Directory.CreateDirectory(profiles);
        string scores = Path.Combine(profiles, "default.json");
        // The stored scores are both 1, so a bot game that saved its result would change this
        // text. The same number is the bar the bot's own score has to beat.
        const string stored = "{\"Ints\": {\"HighScore\": 1, \"CurrentScore\": 1}}";
        File.WriteAllText(scores, stored);
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, "--headless", "--scene", "StartScene", "--autoplay", "--seconds", "110");

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("Game Over", run.Output);
        System.Text.RegularExpressions.Match score = System.Text.RegularExpressions.Regex.Match(run.Output, @"(?m)^final score: (-?\d+)\r?$");
        Assert.True(score.Success, run.Output);
        // More than 1 proves that the bot really scored: a game in which nothing was hit, or one
        // that merely reported the stored score, would fail here.
        Assert.True(int.Parse(score.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 1, score.Value);
        // The whole text is compared, so even rewriting the same scores in another layout counts
        // as touching the file.
        Assert.Equal(stored, File.ReadAllText(scores));
    }

    /// <summary>
    /// Each row is one command line and a piece of the message it must draw. The line is split at
    /// single spaces, so no value in a row can itself contain a space.
    /// </summary>
    [Theory]
    [InlineData("--scene NoSuchScene --headless --seconds 1", "is not in the scene catalogue")]
    [InlineData("--windowed huge", "--windowed expects WIDTHxHEIGHT")]
    [InlineData("--voice-file no-such.wav --headless --seconds 1", "--voice-file: ")]
    public void The_program_answers_bad_values_with_exit_code_2(string commandLine, string expected)
    {
        using var data = new TempFolder();
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, commandLine.Split(' '));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(expected, run.Error);
    }

    /// <summary>The voice chat starts while the content is read, but its fault is still told after the scene's.</summary>
    [Fact]
    public void Of_an_unknown_scene_and_an_unreadable_voice_file_the_scene_is_told()
    {
        using var data = new TempFolder();
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, "--scene", "NoSuchScene", "--voice-file", "no-such.wav", "--headless", "--seconds", "1");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("is not in the scene catalogue", run.Error);
        Assert.DoesNotContain("--voice-file", run.Error);
    }

    [Fact]
    public void Without_a_display_the_program_says_one_is_needed_and_exits_1()
    {
        using var data = new TempFolder();
        // DISPLAY is how an X11 program finds its screen and WAYLAND_DISPLAY how a Wayland one
        // does, so both are set to null. The advice must name --headless, the way to run without
        // either.
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--scene", "StartScene");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("a display is needed", run.Error);
        Assert.Contains("--headless", run.Error);
    }

    [Fact]
    public void A_second_game_on_a_profile_in_use_says_so_and_names_another_profile()
    {
        using var data = new TempFolder();
        string profiles = Path.Combine(data.Path, "VrArcade", "profiles");
        Directory.CreateDirectory(profiles);
        // The first game holds its profile's lock while it plays.
        using (new FileStream(Path.Combine(profiles, "default.lock"), FileMode.Create, FileAccess.ReadWrite, FileShare.None))
        {
            ProgramRun second = ProgramRun.Start(data.Path, onScreen: false, "--headless", "--scene", "GameScene", "--seconds", "1");

            Assert.Equal(1, second.ExitCode);
            Assert.Contains("in use by another game", second.Error);
            Assert.Contains("--profile second", second.Error);
            // A refused game must not have created the scores file of a profile it does not own.
            Assert.False(File.Exists(Path.Combine(profiles, "default.json")));
        }
        // The stream is closed by now but default.lock is still on the disk when this run starts,
        // so it is the open handle that marks a profile as in use and not the file's presence.
        ProgramRun after = ProgramRun.Start(data.Path, onScreen: false, "--headless", "--scene", "GameScene", "--seconds", "1");
        Assert.True(after.ExitCode == 0, after.Error);
    }

    [Fact]
    public void A_profile_folder_that_cannot_be_written_leaves_the_game_playing()
    {
        using var data = new TempFolder();
        // A file where the profiles folder should be: nothing can be created there.
        Directory.CreateDirectory(Path.Combine(data.Path, "VrArcade"));
        File.WriteAllText(Path.Combine(data.Path, "VrArcade", "profiles"), "");
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, "--headless", "--scene", "GameScene", "--seconds", "100");

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("Game Over", run.Output);
        // The warning is looked for in the normal output, beside the game's own lines, and the
        // exit code stays 0: losing the profile is not a failure of the run.
        Assert.Contains("cannot be written", run.Output);
    }

    [Fact]
    public void A_wrong_settings_entry_is_named_on_the_console_of_a_window_run()
    {
        using var data = new TempFolder();
        string profiles = Path.Combine(data.Path, "VrArcade", "profiles");
        Directory.CreateDirectory(profiles);
        // Two different mistakes: a key name that is not accepted and a number where a key should
        // be. Both must be reported, so reading may not stop at the first.
        File.WriteAllText(Path.Combine(profiles, "default.settings.json"), "{\"Keys\": {\"Pause\": \"Esc\", \"Help\": 999}}");
        string picture = Path.Combine(data.Path, "shot.png");
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: true, "--scene", "StartScene", "--screenshot", picture, "--frames", "2");

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("\"Keys.Pause\"", run.Error);
        Assert.Contains("\"Keys.Help\"", run.Error);
        Assert.Contains("\"Keys.Pause\"", File.ReadAllText(Path.Combine(profiles, "default.log")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_sound_card_a_window_run_says_in_one_line_that_it_runs_silent(bool withMicrophone)
    {
        using var data = new TempFolder();
        // A screenshot run opens no microphone; a scripted one does, as a player's run.
        string script = Path.Combine(data.Path, "quit.yaml");
        File.WriteAllText(script, "- quit:\n  after: 0.5\n");
        string[] args = withMicrophone
            ? ["--scene", "StartScene", "--windowed", "1280x720", "--script", script]
            : ["--scene", "StartScene", "--screenshot", Path.Combine(data.Path, "shot.png"), "--frames", "2"];
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: true, args);

        Assert.True(run.ExitCode == 0, run.Error);
        if (withMicrophone)
        {
            // This shows that the scripted run really got as far as the microphone; without it,
            // the quiet console checked below would prove nothing about voice.
            Assert.Contains("Voice: microphone ", File.ReadAllText(Path.Combine(data.Path, "VrArcade", "profiles", "default.log")));
        }
        Assert.DoesNotContain("ALSA", run.Error);
        Assert.DoesNotContain("AUDIO", run.Error);
        string[] lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Empty lines are dropped before counting. One line at most is allowed, so a run with no
        // complaint at all passes as well.
        Assert.True(lines.Length <= 1, run.Error);
    }

    [Fact]
    public void A_server_that_cannot_be_reached_is_told_along_the_top_of_the_window_and_in_the_log()
    {
        using var data = new TempFolder();
        int closed;
        // Port 0 lets the system pick a free port. Disposing the socket leaves a port number that
        // was free a moment ago and on which nobody now answers.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
        {
            closed = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        string picture = Path.Combine(data.Path, "shot.png");
        // The home scene connects as it opens and gives up after the settings' 5 s of wall time; a quiet machine draws
        // these frames at up to 200 a second.
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: true, "--scene", "HomeScene", "--server", $"127.0.0.1:{closed}", "--windowed", "1280x720", "--screenshot", picture, "--frames", "1200");

        Assert.True(run.ExitCode == 0, run.Error);
        string log = File.ReadAllText(Path.Combine(data.Path, "VrArcade", "profiles", "default.log"));
        Assert.Contains($"Cannot reach the multiplayer server 127.0.0.1:{closed}", log);
        Picture shot = Picture.Load(picture);
        // The notice's dark red band, just inside its left end and below its top edge.
        int red = 0;
        // From 100 up to 1180 in steps of 4 gives 270 points on row 12. A point counts when red is
        // above 90 and green and blue are both below 50: 0x781414, or 120, 20, 20, would count.
        for (int x = 100; x < 1180; x += 4)
        {
            int rgb = shot[x, 12];
            red += (rgb >> 16) > 90 && ((rgb >> 8) & 0xFF) < 50 && (rgb & 0xFF) < 50 ? 1 : 0;
        }
        Assert.True(red > 150, $"only {red} of 270 points along the top are the notice's red");
    }
}
