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
        // The first step runs inside the caller: its fault is the caller's, as any call's would be.
        routine.Advance(_time.FrameCount, _time.NowTicks);
        return routine;
    }

    /// <summary>Set by the host: a routine step that throws is logged and its routine ends, instead of ending the frame.</summary>
    internal Action<Component, string, Exception>? FaultHandler { get; set; }

    private void Advance(Routine routine, long frame, long now)
    {
        if (FaultHandler is null)
        {
            routine.Advance(frame, now);
            return;
        }
        try
        {
            routine.Advance(frame, now);
        }
        catch (Exception e)
        {
            routine.Stop();
            FaultHandler(routine.Owner, "a timed routine", e);
        }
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
        long now = _time.NowTicks;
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
                Advance(r, frame, now);
            }
            anyEnded |= !r.IsRunning;
        }
        if (anyEnded)
        {
            _routines.RemoveAll(static r => !r.IsRunning);
        }
    }
}
