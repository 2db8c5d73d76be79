/*
 * Turns the program's arguments into a LaunchOptions, or into an exit code and some text. Parse
 * declares each option with its own value check, then adds a root validator for options that
 * depend on or exclude one another, and only then runs the library's parser. Errors from these
 * checks gather in one result, so several can be reported at once; help and version are left to
 * the library. WindowPreScan repeats many of these rules to open the window early, so a rule
 * changed here must be changed there too.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using VrArcade.Desktop.Profiles;
using VrArcade.Desktop.Scripting;

namespace VrArcade.Desktop.Launch;

/// <summary>The program's command line: parses and checks the options, and answers errors with exit code 2.</summary>
public static class LaunchCommand
{
    public const int UsageErrorExitCode = 2;

    /// <summary>A name tag's worth; longer names only come from a typed field.</summary>
    public const int MaxNicknameLength = 64;

    /// <summary>Parses <paramref name="args"/>. Null means the program should exit with <paramref name="exitCode"/> (help shown, or an error written to <paramref name="error"/>).</summary>
    public static LaunchOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var scene = new Option<string>("--scene") { Description = "Scene to open, by its catalogue name (default: the front room)", HelpName = "NAME" };
        var profile = new Option<string>("--profile")
        {
            Description = "Profile whose preferences and settings to use (letters, digits, - and _)",
            HelpName = "NAME",
            DefaultValueFactory = _ => LaunchOptions.DefaultProfile,
        };
        // The rule for names belongs to ProfileFolder, which WindowPreScan asks as well, so both
        // accept the same profiles. A null has nothing to check and passes.
        profile.Validators.Add(r =>
        {
            string? name = r.GetValueOrDefault<string>();
            if (name is not null && !ProfileFolder.IsValidName(name))
            {
                r.AddError($"--profile expects a plain name of letters, digits, '-' and '_' (at most 32); got '{name}'.");
            }
        });
        // A leading sign is allowed, so "-5" is a seed, but spaces, separators and decimals are
        // refused. Left out, the seed stays null, which keeps it apart from a seed of 0.
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random generator",
            HelpName = "N",
            CustomParser = r => int.TryParse(Token(r), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : FailValue<int>(r, "--seed expects a whole number"),
        };
        var windowed = new Option<WindowSize?>("--windowed")
        {
            Description = "Open a window of that size",
            HelpName = "WxH",
            CustomParser = r => ParseWith<WindowSize>(r, WindowSize.TryParse, "--windowed expects WIDTHxHEIGHT, e.g. 1280x720"),
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen" };
        var screenshot = new Option<string>("--screenshot") { Description = "Render, save a PNG picture there and exit", HelpName = "PATH" };
        // NumberStyles.None takes digits only, so "+5" fails in TryParse and "0" fails the n > 0
        // test. The default of 60 is not set here but when the LaunchOptions is built.
        var frames = new Option<int?>("--frames")
        {
            Description = "Frames to render before the screenshot (default 60)",
            HelpName = "N",
            CustomParser = r => int.TryParse(Token(r), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : FailValue<int>(r, "--frames expects a positive whole number"),
        };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, faster than real time, printing the log" };
        // Takes "2.5" with a point whatever the machine's culture, and refuses signs and
        // exponents. The IsFinite test is needed because double.TryParse also reads the word
        // "Infinity" and turns a number too large for a double into infinity, both of which are
        // above 0.
        var seconds = new Option<double?>("--seconds")
        {
            Description = "Game time a headless run lasts",
            HelpName = "N",
            CustomParser = r => double.TryParse(Token(r), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double n) && n > 0 && double.IsFinite(n)
                ? n
                : FailValue<double>(r, "--seconds expects a positive number of seconds"),
        };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game play itself" };
        var server = new Option<ServerEndpoint?>("--server")
        {
            Description = "Connect to a dedicated server instead of the embedded one",
            HelpName = "HOST:PORT",
            CustomParser = r => ServerEndpoint.TryParse(Token(r), out ServerEndpoint? e) ? e : Fail<ServerEndpoint>(r, "--server expects HOST:PORT with a port from 1 to 65535, e.g. 127.0.0.1:5055"),
        };
        var hostPort = new Option<int?>("--host-port")
        {
            Description = "Host a game for others on this UDP port",
            HelpName = "PORT",
            CustomParser = r => ServerEndpoint.TryParsePort(Token(r), out int port) ? port : FailValue<int>(r, "--host-port expects a port from 1 to 65535"),
        };
        var script = new Option<PlayScript?>("--script")
        {
            Description = "Play the steps of this script file (YAML; see docs/SCRIPTS.md)",
            HelpName = "FILE",
            CustomParser = r =>
            {
                // The script is loaded while the line is being parsed, so a FormatException from
                // it becomes a usage error like a mistyped number, and LaunchOptions carries the
                // steps ready to play.
                try
                {
                    return PlayScript.Load(Token(r));
                }
                catch (FormatException e)
                {
                    r.AddError("--script: " + e.Message);
                    return null;
                }
            },
        };
        var nickname = new Option<string>("--nickname")
        {
            Description = "Play under this name: it fills the name fields of the login scenes",
            HelpName = "NAME",
        };
        // The length counts UTF-16 units: 64 pass, 65 do not. An empty name is refused, while an
        // option left out gives null and passes.
        nickname.Validators.Add(r =>
        {
            string? name = r.GetValueOrDefault<string>();
            if (name is not null && (name.Length == 0 || name.Length > MaxNicknameLength || name.Any(char.IsControl)))
            {
                r.AddError($"--nickname expects a name of 1 to {MaxNicknameLength} characters without control characters.");
            }
        });
        var voiceFile = new Option<string>("--voice-file")
        {
            Description = "Send this 16-bit PCM WAV file, looped, as the voice instead of the microphone",
            HelpName = "WAV",
        };
        var voiceTone = new Option<bool>("--voice-tone") { Description = "Send a test tone as the voice instead of the microphone" };
        // Each --click-at takes one value and the option is repeated for more: "--click-at 10,20@5
        // --click-at 30,40@9" reaches the parser as two tokens and gives two clicks in that order.
        var click = new Option<ScriptedClick[]>("--click-at")
        {
            Hidden = true,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r =>
            {
                var clicks = new ScriptedClick[r.Tokens.Count];
                for (int i = 0; i < clicks.Length; i++)
                {
                    // The first malformed click ends the parsing with one error; the empty array
                    // returned then is not used, since Parse stops on errors.
                    if (!ScriptedClick.TryParse(r.Tokens[i].Value, out clicks[i]))
                    {
                        r.AddError($"--click-at expects X,Y@FRAME; got '{r.Tokens[i].Value}'.");
                        return [];
                    }
                }
                return clicks;
            },
        };

        var root = new RootCommand("VrArcade: the arcade in a desktop window, with the headset and hands simulated from mouse and keyboard.")
        {
            scene, profile, seed, windowed, fullscreen, screenshot, frames, headless, seconds, autoplay, server, hostPort, script, nickname, voiceFile, voiceTone, click,
        };
        // Runs over the whole line, because these rules need more than one option. The tests are
        // independent, so "--headless --frames 5" reports both the missing --screenshot and the
        // missing --seconds.
        root.Validators.Add(r =>
        {
            // True only for an option written on the line. One filled in from a default, as
            // --profile is, has an implicit result and does not count.
            bool has(Option o) => r.GetResult(o) is { Implicit: false };
            if (has(windowed) && has(fullscreen))
            {
                r.AddError("--windowed and --fullscreen cannot be combined.");
            }
            if (has(frames) && !has(screenshot))
            {
                r.AddError("--frames needs --screenshot.");
            }
            if (has(seconds) && !has(headless))
            {
                r.AddError("--seconds needs --headless.");
            }
            // Together with the test before it, this makes --headless and --seconds valid only as
            // a pair.
            if (has(headless) && !has(seconds))
            {
                r.AddError("--headless needs --seconds N.");
            }
            if (has(voiceFile) && has(voiceTone))
            {
                r.AddError("--voice-file and --voice-tone cannot be combined.");
            }
            // This shuts out --frames as well, since that option needs --screenshot.
            if (has(headless) && (has(screenshot) || has(windowed) || has(fullscreen)))
            {
                r.AddError("--headless opens no window: it cannot be combined with --screenshot, --windowed or --fullscreen.");
            }
        });

        ParseResult result = root.Parse(args);
        // Errors are looked at before the action, so a faulty line ends with this exit code and
        // these messages and not with an action chosen by the library.
        if (result.Errors.Count > 0)
        {
            foreach (ParseError e in result.Errors)
            {
                error.WriteLine("VrArcade: " + e.Message);
            }
            error.WriteLine("Run with --help for the options.");
            exitCode = UsageErrorExitCode;
            return null;
        }
        // The root command is given no action of its own, so an ordinary line leaves this null and
        // goes on to the options below.
        if (result.Action is not null)
        {
            // --help or --version: let the library answer.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        exitCode = 0;
        // Reached only when no check failed, so a null here means "not given". The fallbacks for
        // Frames, Seconds and Clicks repeat the initial values in LaunchOptions, and the help text
        // of --frames names the 60 too: change them together.
        return new LaunchOptions
        {
            Scene = result.GetValue(scene),
            Profile = result.GetValue(profile) ?? LaunchOptions.DefaultProfile,
            Seed = result.GetValue(seed),
            Windowed = result.GetValue(windowed),
            Fullscreen = result.GetValue(fullscreen),
            ScreenshotPath = result.GetValue(screenshot),
            Frames = result.GetValue(frames) ?? 60,
            Headless = result.GetValue(headless),
            Seconds = result.GetValue(seconds) ?? 0,
            Autoplay = result.GetValue(autoplay),
            Server = result.GetValue(server),
            HostPort = result.GetValue(hostPort),
            Script = result.GetValue(script),
            Nickname = result.GetValue(nickname),
            VoiceFile = result.GetValue(voiceFile),
            VoiceTone = result.GetValue(voiceTone),
            Clicks = result.GetValue(click) ?? [],
        };
    }

    /// <summary>
    /// Func cannot express an out parameter, so ParseWith needs this type to accept methods such as
    /// WindowSize.TryParse.
    /// </summary>
    private delegate bool TryParser<T>(string text, out T value);

    private static T? ParseWith<T>(ArgumentResult r, TryParser<T> parse, string expectation) where T : struct =>
        parse(Token(r), out T value) ? value : FailValue<T>(r, expectation);

    /// <summary>
    /// Without a token this gives an empty text, which the number, size and address parsers refuse,
    /// so the case ends in their usual error.
    /// </summary>
    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    /// <summary>
    /// The added error is what makes the parse fail; the null only fills the return value.
    /// FailValue is its twin for structs, where T? is a Nullable&lt;T&gt; and not a plain
    /// reference.
    /// </summary>
    private static T? Fail<T>(ArgumentResult r, string expectation) where T : class
    {
        r.AddError($"{expectation}; got '{Token(r)}'.");
        return null;
    }

    private static T? FailValue<T>(ArgumentResult r, string expectation) where T : struct
    {
        r.AddError($"{expectation}; got '{Token(r)}'.");
        return null;
    }
}
