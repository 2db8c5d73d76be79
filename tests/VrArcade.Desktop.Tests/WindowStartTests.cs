/*
 * Runs the whole program with a window, prepared profile files and a request for one screenshot,
 * then judges it from outside. The evidence is the exit code, the error output, the picture's size
 * and the files left behind. Each test has its own data folder, and the profile files must be in
 * place before ProgramRun.Start.
 */
namespace VrArcade.Desktop.Tests;

/// <summary>The window's start: the window opens while the profile and its settings are read on a thread of their own.</summary>
public class WindowStartTests
{
    [Fact]
    public void The_window_opens_at_the_size_the_settings_name_and_their_complaints_follow_the_profiles_own()
    {
        using var data = new TempFolder();
        string profiles = ProfilesIn(data);
        // Both files are faulty on purpose, one with an unknown entry and one that is not JSON, so
        // that each gives a complaint whose order can be compared.
        File.WriteAllText(Path.Combine(profiles, "default.settings.json"), "{\"WindowWidth\": 1024, \"WindowHeight\": 600, \"Nonsense\": 1}");
        File.WriteAllText(Path.Combine(profiles, "default.json"), "not json");
        string picture = Path.Combine(data.Path, "shot.png");
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: true, "--screenshot", picture, "--frames", "1");

        Assert.True(run.ExitCode == 0, run.Error);
        Picture shot = Picture.Load(picture);
        Assert.Equal((1024, 600), (shot.Width, shot.Height));
        int preferences = run.Error.IndexOf("default.json", StringComparison.Ordinal);
        int settings = run.Error.IndexOf("unknown entry \"Nonsense\"", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text, so this demands that both complaints are there and
        // that the profile's comes first.
        Assert.True(preferences >= 0 && settings > preferences, run.Error);
        // The complaint must reach the log file as well as the error output.
        string log = File.ReadAllText(Path.Combine(profiles, "default.log"));
        Assert.Contains("unknown entry \"Nonsense\"", log);
    }

    [Fact]
    public void A_settings_file_broken_after_its_size_opens_the_window_again_at_the_defaults()
    {
        // The window starts opening at the size a quick read finds; loading the file then moves it aside.
        using var data = new TempFolder();
        string profiles = ProfilesIn(data);
        File.WriteAllText(Path.Combine(profiles, "default.settings.json"), "{\"WindowWidth\": 1024, \"WindowHeight\": 600, oops");
        string picture = Path.Combine(data.Path, "shot.png");
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: true, "--screenshot", picture, "--frames", "1");

        Assert.True(run.ExitCode == 0, run.Error);
        Picture shot = Picture.Load(picture);
        // The text names 1024 by 600 before it breaks, but the picture must have the default size.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.Contains("moved aside", run.Error);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("/tmp/the-players-own-compose-cache", false)]
    public void Xlibs_compose_cache_goes_to_the_games_cache_folder_unless_the_player_names_one(string? named, bool madeFolder)
    {
        using var data = new TempFolder();
        string cache = Path.Combine(data.Path, "cache");
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache, ["XCOMPOSECACHE"] = named };
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: true, environment, "--screenshot", Path.Combine(data.Path, "shot.png"), "--frames", "1");

        Assert.True(run.ExitCode == 0, run.Error);
        // With no cache named, the folder must appear under XDG_CACHE_HOME; with one named, it
        // must not be made.
        Assert.Equal(madeFolder, Directory.Exists(Path.Combine(cache, "VrArcade", "x11-compose")));
    }

    [Fact]
    public void A_window_on_a_profile_in_use_says_so_and_exits_1()
    {
        using var data = new TempFolder();
        string profiles = ProfilesIn(data);
        // Held open without sharing until the test ends, this takes the place of another game
        // using the profile.
        using var held = new FileStream(Path.Combine(profiles, "default.lock"), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: true, "--screenshot", Path.Combine(data.Path, "shot.png"), "--frames", "1");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("in use by another game", run.Error);
        // The program must stop before it draws, so there is no picture.
        Assert.False(File.Exists(Path.Combine(data.Path, "shot.png")));
    }

    /// <summary>
    /// Creates the folder as well, since the tests put files there before the program first runs.
    /// </summary>
    private static string ProfilesIn(TempFolder data)
    {
        string profiles = Path.Combine(data.Path, "VrArcade", "profiles");
        Directory.CreateDirectory(profiles);
        return profiles;
    }
}
