/*
 * Starts the program headless with the script from the test output folder and judges it by its
 * exit code and printed lines.
 */
namespace VrArcade.Desktop.Tests.Scripting;

/// <summary>The docs' mallet script, played by the real program without a window against its own server.</summary>
public class MalletNameScriptTests
{
    [Fact]
    public void A_nickname_struck_on_the_mallet_keyboard_by_the_scripted_hand_is_the_one_connected_under()
    {
        using var data = new TempFolder();
        string script = Path.Combine(AppContext.BaseDirectory, "docs-scripts", "mallet-name.yaml");

        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, "--headless", "--seconds", "30", "--scene", "Login", "--script", script);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // Compares whole lines, so a longer name that merely begins with Kiwi would not match;
        // trimming removes the carriage return of Windows line ends.
        Assert.Contains("Connected to Master Server with player name: Kiwi", run.Output.Split('\n').Select(l => l.TrimEnd('\r')));
        Assert.DoesNotContain("warning", run.Output + run.Error, StringComparison.OrdinalIgnoreCase);
    }
}
