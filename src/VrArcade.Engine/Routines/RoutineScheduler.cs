using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Routines;

/// <summary>Runs every component's timed routines once a frame, after the frame hooks.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly GameTime _time;
    private readonly GameLog _log;

    internal RoutineScheduler(GameTime time, GameLog log)
    {
        _time = time;
        _log = log;
    }

    public int RunningCount => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var routine = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy || !owner.IsAlive)
        {
            _log.Warning($"A routine cannot start on '{owner.SceneObject.Name}': the object is switched off or destroyed.", owner);
            routine.Stop();
            return routine;
        }
        _routines.Add(routine);
        routine.Advance(_time.FrameCount, _time.Now);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (Routine r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StopAllOn(SceneObject sceneObject)
    {
        foreach (Routine r in _routines)
        {
            if (r.Owner.SceneObject == sceneObject)
            {
                r.Stop();
            }
        }
    }

    internal void RunDue()
    {
        long frame = _time.FrameCount;
        double now = _time.Now;
        // Routines started during this pass have already run their first step.
        int count = _routines.Count;
        bool anyEnded = false;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsRunning && (!r.Owner.IsAlive || !r.Owner.SceneObject.ActiveInHierarchy))
            {
                r.Stop();
            }
            if (r.IsRunning && r.IsDue(frame, now))
            {
                r.Advance(frame, now);
            }
            anyEnded |= !r.IsRunning;
        }
        if (anyEnded)
        {
            _routines.RemoveAll(static r => !r.IsRunning);
        }
    }
}
