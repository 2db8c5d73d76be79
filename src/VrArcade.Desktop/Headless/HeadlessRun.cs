using System.Globalization;
using VrArcade.Desktop.Autoplay;
using VrArcade.Engine.Hosting;
using VrArcade.Game.Play;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Headless;

/// <summary>Runs a session without a window, as fast as it computes, in frames of one fixed step.</summary>
public static class HeadlessRun
{
    public const float FrameSeconds = GameTime.DefaultFixedStepSeconds;

    public static int Run(GameSession session, TextWriter output)
    {
        GameHost host = session.Host;
        long frames = (long)Math.Ceiling(session.Options.Seconds / FrameSeconds - 1e-3);
        AutoplayBot? bot = session.Options.Autoplay ? new AutoplayBot(host, restartAfterGameOver: false) : null;
        for (long i = 0; i < frames; i++)
        {
            if (bot is not null)
            {
                RigTracking.DriveAll(host, bot, FrameSeconds);
            }
            host.Step(FrameSeconds);
        }
        output.WriteLine(FormattableString.Invariant($"ran {host.Time.Now:0.##} s of game time in {frames} frames"));
        foreach (int score in FinalScoreReport.Collect(host))
        {
            output.WriteLine("final score: " + score.ToString(CultureInfo.InvariantCulture));
        }
        return 0;
    }
}
