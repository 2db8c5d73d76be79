namespace VrArcade.Desktop.Tests;

public class ProgramTests
{
    [Fact]
    public void A_headless_run_prints_the_log_of_a_timed_routine_and_ends_by_itself()
    {
        using var data = new TempFolder();
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, "--headless", "--scene", "RoutineDemo", "--seconds", "6");

        Assert.True(run.ExitCode == 0, run.Error);
        string[] lines = run.Output.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Equal(["beat 1 at 1.02 s", "beat 5 at 5.02 s", "heartbeat done"], [lines[0], lines[4], lines[5]]);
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
        Assert.Matches(@"(?m)^final score: -?\d+$", run.Output.Replace("\r", ""));
    }

    [Fact]
    public void The_autoplay_bot_presses_start_and_scores_in_a_whole_game()
    {
        using var data = new TempFolder();
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, "--headless", "--scene", "StartScene", "--autoplay", "--seconds", "110");

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("Game Over", run.Output);
        System.Text.RegularExpressions.Match score = System.Text.RegularExpressions.Regex.Match(run.Output, @"(?m)^final score: (-?\d+)\r?$");
        Assert.True(score.Success, run.Output);
        Assert.True(int.Parse(score.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, score.Value);
    }

    [Theory]
    [InlineData("--scene NoSuchScene --headless --seconds 1", "is not in the scene catalogue")]
    [InlineData("--windowed huge", "--windowed expects WIDTHxHEIGHT")]
    public void The_program_answers_bad_values_with_exit_code_2(string commandLine, string expected)
    {
        using var data = new TempFolder();
        ProgramRun run = ProgramRun.Start(data.Path, onScreen: false, commandLine.Split(' '));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(expected, run.Error);
    }
}
