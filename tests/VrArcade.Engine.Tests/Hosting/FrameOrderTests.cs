/*
 * Pins the order of calls inside one host step by letting components and routines write lines with
 * the frame count into a shared journal. Ticker writes from its fixed, every-frame and late hooks,
 * while Every and TwoSteps write from routines. One test compares the whole journal of two frames;
 * the other picks out the routine's lines to see in which frame a wait ends.
 */
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Routines;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Tests.Hosting;

/// <summary>Within a frame: fixed steps, every-frame hooks, then the due routines, then the late hooks.</summary>
public sealed class FrameOrderTests
{
    [Fact]
    public void A_frame_runs_fixed_steps_then_every_frame_hooks_then_routines_then_late_hooks()
    {
        var host = new GameHost();
        var journal = new List<string>();
        var first = host.CreateObject("a").AddComponent<Ticker>();
        var second = host.CreateObject("b").AddComponent<Ticker>();
        (first.Journal, first.Label, second.Journal, second.Label) = (journal, "a", journal, "b");
        // Started before any step, the routine runs up to its first yield inside this call, which
        // gives the line with frame count 0 ahead of every hook.
        first.StartRoutine(Every(journal, host, "a.routine"));

        // A step of 0.02 seconds brings one fixed step per frame here; a length that gave none or
        // two would change the expected list.
        host.Step(0.02f);
        host.Step(0.02f);

        Assert.Equal(
        [
            "a.routine 0",
            "a.fixed 1", "b.fixed 1", "a.frame 1", "b.frame 1", "a.routine 1", "a.late 1", "b.late 1",
            "a.fixed 2", "b.fixed 2", "a.frame 2", "b.frame 2", "a.routine 2", "a.late 2", "b.late 2",
        ], journal);
    }

    /// <summary>
    /// The number is the frame of the second step for a routine started in frame 2. With steps of
    /// 0.02 seconds, a wait of 0.02 ends in frame 3 and one of 0.04 in frame 4. Zero seconds also
    /// gives 3: the routine must not resume in the routine pass of the frame that started it.
    /// </summary>
    public static TheoryData<string, Wait, long> WaitsStartedInAFrameHook => new()
    {
        { "next frame", Wait.NextFrame, 3 },
        { "zero seconds", Wait.Seconds(0f), 3 },
        { "one frame's seconds", Wait.Seconds(0.02f), 3 },
        { "two frames' seconds", Wait.Seconds(0.04f), 4 },
    };

    [Theory]
    [MemberData(nameof(WaitsStartedInAFrameHook))]
    public void A_routine_started_in_an_every_frame_hook_runs_its_first_step_there_and_its_next_in_a_later_frame(string name, Wait wait, long secondStepFrame)
    {
        _ = name;
        var host = new GameHost();
        var journal = new List<string>();
        var starter = host.CreateObject("starter").AddComponent<Ticker>();
        (starter.Journal, starter.Label) = (journal, "s");
        starter.OnFrameDo = () =>
        {
            if (host.Time.FrameCount == 2)
            {
                starter.StartRoutine(TwoSteps(journal, host, wait));
                // Written once StartRoutine has returned, so finding "step one 2" before it proves
                // that the first step ran inside the call.
                journal.Add("s.started");
            }
        };

        for (int i = 0; i < 5; i++)
        {
            host.Step(0.02f);
        }

        List<string> steps = journal.FindAll(l => l.StartsWith("step", StringComparison.Ordinal) || l == "s.started");
        Assert.Equal(["step one 2", "s.started", $"step two {secondStepFrame}"], steps);
        // The second step comes in its frame's routine pass: after that frame's every-frame hooks.
        int second = journal.IndexOf($"step two {secondStepFrame}");
        // With a single Ticker, the line just before must be its every-frame line; frame 3 reads
        // "s.frame 3", "step two 3", "s.late 3".
        Assert.Equal($"s.frame {secondStepFrame}", journal[second - 1]);
    }

    private static IEnumerator<Wait> Every(List<string> journal, GameHost host, string label)
    {
        while (true)
        {
            journal.Add($"{label} {host.Time.FrameCount}");
            yield return Wait.NextFrame;
        }
    }

    private static IEnumerator<Wait> TwoSteps(List<string> journal, GameHost host, Wait wait)
    {
        journal.Add($"step one {host.Time.FrameCount}");
        yield return wait;
        journal.Add($"step two {host.Time.FrameCount}");
    }

    private sealed class Ticker : Component
    {
        public List<string> Journal { get; set; } = [];

        public string Label { get; set; } = "";

        public Action? OnFrameDo { get; set; }

        protected internal override void OnFixedStep() => Journal.Add($"{Label}.fixed {Time.FrameCount}");

        protected internal override void OnFrame()
        {
            Journal.Add($"{Label}.frame {Time.FrameCount}");
            // Called after the hook's own line, so whatever the callback writes follows it in the
            // journal.
            OnFrameDo?.Invoke();
        }

        protected internal override void OnLateFrame() => Journal.Add($"{Label}.late {Time.FrameCount}");
    }
}
