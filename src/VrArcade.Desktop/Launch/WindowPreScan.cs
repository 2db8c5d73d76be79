using System.Globalization;
using VrArcade.Desktop.Profiles;

namespace VrArcade.Desktop.Launch;

/// <summary>
/// A quick look at the command line before it is parsed, so that the window can start opening at
/// once: what the line says of the window (its profile, whose settings give the size, --windowed,
/// --screenshot). Null when the run opens no window, or when the line holds anything out of the
/// plain (an unknown or repeated option, a value of the wrong form, options that do not go
/// together): the parse then decides, and the window opens after it.
/// </summary>
internal static class WindowPreScan
{
    public readonly record struct Window(string Profile, WindowSize? Windowed, bool TakesScreenshot);

    public static Window? Scan(IReadOnlyList<string> args)
    {
        string profile = LaunchOptions.DefaultProfile;
        WindowSize? windowed = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Clicks may be given many times; every other option once.
            if (!seen.Add(name) && name != "--click-at")
            {
                return null;
            }
            if (name is "--fullscreen" or "--autoplay" or "--voice-tone")
            {
                continue;
            }
            if (i + 1 >= args.Count || !IsPlainValue(name, args[i + 1]))
            {
                return null;
            }
            string value = args[++i];
            if (name == "--profile")
            {
                profile = value;
            }
            else if (name == "--windowed" && WindowSize.TryParse(value, out WindowSize size))
            {
                windowed = size;
            }
        }
        if ((seen.Contains("--windowed") && seen.Contains("--fullscreen"))
            || (seen.Contains("--frames") && !seen.Contains("--screenshot"))
            || (seen.Contains("--voice-file") && seen.Contains("--voice-tone")))
        {
            return null;
        }
        return new Window(profile, windowed, seen.Contains("--screenshot"));
    }

    /// <summary>Whether <paramref name="value"/> is one <paramref name="option"/> takes as it is; false for the options of runs without a window (--headless, --help) and unknown ones.</summary>
    private static bool IsPlainValue(string option, string value)
    {
        if (value.Length == 0 || value[0] is '-' or '@')
        {
            return false;
        }
        return option switch
        {
            "--profile" => ProfileFolder.IsValidName(value),
            "--windowed" => WindowSize.TryParse(value, out _),
            "--frames" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0,
            "--seed" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _),
            "--server" => ServerEndpoint.TryParse(value, out _),
            "--host-port" => ServerEndpoint.TryParsePort(value, out _),
            "--click-at" => ScriptedClick.TryParse(value, out _),
            "--nickname" => value.Length <= LaunchCommand.MaxNicknameLength && !value.Any(char.IsControl),
            "--script" => File.Exists(value),
            "--scene" or "--screenshot" or "--voice-file" => true,
            _ => false,
        };
    }
}
