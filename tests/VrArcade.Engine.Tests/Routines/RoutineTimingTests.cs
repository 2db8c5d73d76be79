/*
 * Pins down the frames on which routines resume and the moments they end. The Steps routine logs
 * the host's frame count before each wait and once after the last; a test starts it on a
 * component, drives the host with frames of a set length and checks the list. Starting runs the
 * routine up to its first wait at once, so a log opens with frame 0.
 */
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Routines;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Tests.Routines;

public class RoutineTimingTests
{
    /// <summary>
    /// Does nothing itself; a routine needs a component to own it.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Yields the same Wait object each time, so a wait must be usable repeatedly. Three repeats of
    /// a two-frame wait log 0, 2, 4, 6: one entry more than there are waits.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<long> frames, GameHost host, Wait wait, int repeats)
    {
        for (int i = 0; i < repeats; i++)
        {
            frames.Add(host.Time.FrameCount);
            yield return wait;
        }
        frames.Add(host.Time.FrameCount);
    }

    public static TheoryData<string, float, long[]> Waits => new()
    {
        // Started at frame 0 (before any Step); frames of 0.25 s.
        { "next frame", -1f, new long[] { 0, 1, 2, 3 } },
        { "zero seconds lasts one frame", 0f, new long[] { 0, 1, 2, 3 } },
        { "half a second is two frames", 0.5f, new long[] { 0, 2, 4, 6 } },
        { "a second is four frames", 1f, new long[] { 0, 4, 8, 12 } },
        { "a bit more than a frame rounds up", 0.3f, new long[] { 0, 2, 4, 6 } },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_on_the_expected_frames(string name, float seconds, long[] expected)
    {
        _ = name;
        var host = new GameHost();
        var owner = host.CreateObject("owner").AddComponent<Host>();
        var frames = new List<long>();
        // A negative number in the table selects NextFrame, which takes no length in seconds.
        Wait wait = seconds < 0 ? Wait.NextFrame : Wait.Seconds(seconds);

        owner.StartRoutine(Steps(frames, host, wait, 3));
        Assert.Equal(new long[] { 0 }, frames);
        for (int i = 0; i < 14; i++)
        {
            host.Step(0.25f);
        }

        Assert.Equal(expected, frames);
    }

    /// <summary>
    /// Added exactly, fifty frames of 0.02f come to slightly less than 1, so a plain comparison
    /// with the wait would resume on frame 51; frame 50 is required.
    /// </summary>
    public static TheoryData<float, float, int, long> LongWaits => new()
    {
        // Frame, wait, waits in a row, frames per wait: 0.02f and 0.01f are a little under their decimals.
        { 0.02f, 1f, 3, 50 },
        { 0.02f, 5f, 3, 250 },
        { 0.01f, 5f, 2, 500 },
        { 0.02f, 90f, 1, 4500 },
        { 0.01f, 90f, 1, 9000 },
        { 1f / 64f, 5f, 2, 320 },
    };

    [Theory]
    [MemberData(nameof(LongWaits))]
    public void Waits_of_seconds_end_on_the_exact_frame_however_long_the_game_runs(float frame, float seconds, int waits, long framesPerWait)
    {
        var host = new GameHost();
        var owner = host.CreateObject("owner").AddComponent<Host>();
        var frames = new List<long>();
        owner.StartRoutine(Steps(frames, host, Wait.Seconds(seconds), waits));
        // Five spare frames let a late resume be logged with its wrong number.
        for (long i = 0; i < waits * framesPerWait + 5; i++)
        {
            host.Step(frame);
        }

        var expected = new List<long>();
        for (int i = 0; i <= waits; i++)
        {
            expected.Add(i * framesPerWait);
        }
        Assert.Equal(expected, frames);
    }

    [Fact]
    public void Wait_until_checks_from_the_next_frame_on()
    {
        var host = new GameHost();
        var owner = host.CreateObject("owner").AddComponent<Host>();
        bool go = true;
        var frames = new List<long>();
        // The condition holds already, yet the wait still lasts until the first step.
        owner.StartRoutine(Steps(frames, host, Wait.Until(() => go), 1));
        Assert.Equal(new long[] { 0 }, frames);
        host.Step(0.1f);
        Assert.Equal(new long[] { 0, 1 }, frames);
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_switched_off_and_stays_ended()
    {
        var host = new GameHost();
        var owner = host.CreateObject("owner").AddComponent<Host>();
        var frames = new List<long>();
        Routine routine = owner.StartRoutine(Steps(frames, host, Wait.NextFrame, 100));
        host.Step(0.1f);

        owner.SceneObject.SetActive(false);
        // Switched back on before another step, so a routine that was merely paused would go on
        // logging.
        owner.SceneObject.SetActive(true);
        host.Step(0.1f);
        host.Step(0.1f);

        Assert.False(routine.IsRunning);
        Assert.Equal(new long[] { 0, 1 }, frames);
    }

    [Fact]
    public void A_routine_ends_with_its_destroyed_object()
    {
        var host = new GameHost();
        var owner = host.CreateObject("owner").AddComponent<Host>();
        var frames = new List<long>();
        Routine routine = owner.StartRoutine(Steps(frames, host, Wait.NextFrame, 100));
        Component.Destroy(owner.SceneObject);
        host.Step(0.1f);
        host.Step(0.1f);
        Assert.False(routine.IsRunning);
        // Besides frame 0, at most one more entry is accepted after the object is destroyed.
        Assert.True(frames.Count <= 2);
    }
}
