/*
 * Steps a session's host through a set number of frames and reports the result as text and an exit
 * code. In each frame the script acts first, then the rig is posed, then the host steps, so the
 * step sees that frame's input. The code is 1 only for a failed script; quitting or running out of
 * frames gives 0.
 */
using System.Diagnostics;
using System.Globalization;
using VrArcade.Desktop.Autoplay;
using VrArcade.Desktop.Scripting;
using VrArcade.Engine.Hosting;
using VrArcade.Game.Play;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Headless;

/// <summary>
/// Runs a session without a window in frames of one fixed step: as fast as it computes, or, with a script, in
/// real time, since a script plays with other programs over the network.
/// </summary>
public static class HeadlessRun
{
    public const float FrameSeconds = GameTime.DefaultFixedStepSeconds;

    public static int Run(GameSession session, TextWriter output, TextWriter error)
    {
        GameHost host = session.Host;
        // Rounds a part frame up, while the small allowance stops rounding error from adding one:
        // 500.00001 gives 500 frames, 500.4 gives 501.
        long frames = (long)Math.Ceiling(session.Options.Seconds / FrameSeconds - 1e-3);
        AutoplayBot? bot = session.Options.Autoplay ? new AutoplayBot(host, restartAfterGameOver: false) : null;
        using ScriptRunner? script = session.Options.Script is { } steps ? new ScriptRunner(host, steps, bot) : null;
        // A script's own driver takes precedence over the bot; with neither, the rig is left
        // alone.
        IRigDriver? driver = script?.RigDriver ?? bot;
        var clock = Stopwatch.StartNew();
        long ran = 0;
        while (ran < frames && script?.State is not (ScriptState.Quit or ScriptState.Failed))
        {
            script?.BeforeFrame();
            if (driver is not null)
            {
                RigTracking.DriveAll(host, driver, FrameSeconds);
            }
            host.Step(FrameSeconds);
            ran++;
            if (script is not null)
            {
                KeepToWallClock(clock, ran);
            }
        }
        output.WriteLine(FormattableString.Invariant($"ran {host.Time.Now:0.##} s of game time in {ran} frames"));
        foreach (int score in FinalScoreReport.Collect(host))
        {
            output.WriteLine("final score: " + score.ToString(CultureInfo.InvariantCulture));
        }
        if (script?.State == ScriptState.Failed)
        {
            error.WriteLine("VrArcade: the script stopped at " + script.Failure);
            return 1;
        }
        return 0;
    }

    private static void KeepToWallClock(Stopwatch clock, long frames)
    {
        // Compares totals since the start, not single frames, so an overlong sleep is made up by
        // shorter ones later. A run that is behind does not sleep at all until it has caught up.
        double ahead = frames * (double)FrameSeconds - clock.Elapsed.TotalSeconds;
        if (ahead > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }
}
