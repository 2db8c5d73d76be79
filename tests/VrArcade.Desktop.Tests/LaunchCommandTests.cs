/*
 * Checks how a command line becomes launch options. LaunchCommand.Parse does the full parse, with
 * an error text and an exit code, while WindowPreScan.Scan takes a quick look that gives only the
 * profile, the window size and whether a screenshot is taken. Some tests feed one line to both, to
 * keep them in step: where Scan gives a window, its values must equal those of Parse, and where
 * Parse refuses, Scan must give null. Null from Scan is no error in itself, since it also stands
 * for lines left to the parse, such as a headless run.
 */
using VrArcade.Desktop.Launch;

namespace VrArcade.Desktop.Tests;

public class LaunchCommandTests
{
    [Theory]
    [InlineData("--windowed 12x3", "--windowed expects WIDTHxHEIGHT")]
    [InlineData("--windowed 1280by720", "--windowed expects WIDTHxHEIGHT")]
    [InlineData("--profile ../other", "--profile expects a plain name")]
    [InlineData("--profile a/b", "--profile expects a plain name")]
    [InlineData("--seed many", "--seed expects a whole number")]
    [InlineData("--screenshot a.png --frames 0", "--frames expects a positive whole number")]
    [InlineData("--frames 5", "--frames needs --screenshot")]
    [InlineData("--headless", "--headless needs --seconds")]
    [InlineData("--headless --seconds -3", "--seconds expects a positive number")]
    [InlineData("--headless --seconds NaN", "--seconds expects a positive number")]
    [InlineData("--seconds 3", "--seconds needs --headless")]
    [InlineData("--headless --seconds 3 --screenshot a.png", "--headless opens no window")]
    [InlineData("--windowed 800x600 --fullscreen", "cannot be combined")]
    [InlineData("--server localhost", "--server expects HOST:PORT")]
    [InlineData("--server :5055", "--server expects HOST:PORT")]
    [InlineData("--server 127.0.0.1:70000", "--server expects HOST:PORT")]
    [InlineData("--host-port 0", "--host-port expects a port")]
    [InlineData("--click-at 10,10", "--click-at expects X,Y@FRAME")]
    [InlineData("--script no-such-script.yaml", "--script: the script no-such-script.yaml cannot be read")]
    [InlineData("--nickname", "--nickname")]
    [InlineData("--no-such-option", "--no-such-option")]
    public void Bad_values_answer_with_a_clear_error_and_exit_code_2(string commandLine, string expected)
    {
        var error = new StringWriter();
        LaunchOptions? options = LaunchCommand.Parse(commandLine.Split(' '), new StringWriter(), error, out int exitCode);

        Assert.Null(options);
        Assert.Equal(2, exitCode);
        Assert.Contains(expected, error.ToString());
        // Nor does a window start opening before the parse refuses the line.
        Assert.Null(WindowPreScan.Scan(commandLine.Split(' ')));
    }

    /// <summary>
    /// A null size is expected for --fullscreen as well as for an empty line, so a null size alone
    /// does not tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("", LaunchOptions.DefaultProfile, null, false)]
    [InlineData("--profile second_2 --windowed 1024x576 --screenshot out/a.png --frames 2 --click-at 1,2@3 --click-at 4.5,6@7", "second_2", "1024x576", true)]
    [InlineData("--fullscreen --scene FrontRoom --nickname Ana --seed 4 --server 127.0.0.1:5055 --voice-tone --autoplay", LaunchOptions.DefaultProfile, null, false)]
    public void The_quick_look_before_the_parse_sees_the_window_the_parse_gives(string commandLine, string profile, string? windowed, bool screenshot)
    {
        // Splitting an empty string gives one empty argument, not none, so the empty line needs an
        // empty array.
        string[] args = commandLine.Length == 0 ? [] : commandLine.Split(' ');
        LaunchOptions options = LaunchCommand.Parse(args, new StringWriter(), new StringWriter(), out _)!;

        WindowPreScan.Window? window = WindowPreScan.Scan(args);

        Assert.Equal(new WindowPreScan.Window(profile, windowed is null ? null : WindowSize.TryParse(windowed, out WindowSize s) ? s : null, screenshot), window);
        // The row's values are compared above; this ties the same three to what Parse made of the
        // line, so a change to only one of the two readers fails here.
        Assert.Equal((options.Profile, options.Windowed, options.ScreenshotPath is not null), (window!.Value.Profile, window.Value.Windowed, window.Value.TakesScreenshot));
    }

    /// <summary>
    /// Null here does not mean that the line is wrong: --seed -7 is a good value for Parse in the
    /// test below, yet the quick look leaves it alone.
    /// </summary>
    [Theory]
    [InlineData("--headless --seconds 3")]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--version")]
    [InlineData("@more-options.rsp")]
    [InlineData("--seed -7")]
    [InlineData("--profile a --profile b")]
    [InlineData("--screenshot")]
    public void Lines_of_runs_without_a_window_or_out_of_the_plain_are_left_to_the_parse(string commandLine)
    {
        Assert.Null(WindowPreScan.Scan(commandLine.Split(' ')));
    }

    [Fact]
    public void Good_values_reach_the_options()
    {
        // Given as an array because "Ana María" holds a space, which the splitting used in the
        // other tests would cut in two.
        string[] args =
        [
            "--scene", "DesktopDemo", "--profile", "second_2", "--seed", "-7", "--windowed", "1024x576",
            "--screenshot", "out/shot.png", "--frames", "12", "--autoplay", "--server", "[::1]:5055", "--host-port", "6000",
            "--click-at", "640,300@5", "--click-at", "10.5,20@9", "--nickname", "Ana María",
        ];
        LaunchOptions? options = LaunchCommand.Parse(args, new StringWriter(), new StringWriter(), out int exitCode);

        Assert.Equal(0, exitCode);
        Assert.NotNull(options);
        Assert.Equal("DesktopDemo", options.Scene);
        Assert.Equal("second_2", options.Profile);
        Assert.Equal(-7, options.Seed);
        Assert.Equal(new WindowSize(1024, 576), options.Windowed);
        Assert.Equal("out/shot.png", options.ScreenshotPath);
        Assert.Equal(12, options.Frames);
        Assert.True(options.Autoplay);
        // The brackets set the IPv6 address apart from the port and are not kept in the host.
        Assert.Equal(new ServerEndpoint("::1", 5055), options.Server);
        Assert.Equal(6000, options.HostPort);
        // Repeated --click-at options add up in the order given: 10.5,20@9 becomes the point
        // (10.5, 20) at frame 9.
        Assert.Equal([new ScriptedClick(new(640, 300), 5), new ScriptedClick(new(10.5f, 20), 9)], options.Clicks);
        Assert.Equal("Ana María", options.Nickname);
    }

    [Fact]
    public void No_options_open_the_first_scene_of_the_default_profile_in_a_window()
    {
        LaunchOptions? options = LaunchCommand.Parse([], new StringWriter(), new StringWriter(), out int exitCode);

        Assert.Equal(0, exitCode);
        Assert.NotNull(options);
        Assert.Empty(options.Clicks);
        // The parsed click list is put into the expected options so that two separate lists need
        // not count as equal; that is why its emptiness has a check of its own.
        Assert.Equal(new LaunchOptions { Clicks = options.Clicks }, options);
    }
}
