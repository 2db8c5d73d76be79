using VrArcade.Engine.Routines;
using VrArcade.Engine.Scene;

namespace VrArcade.Game.Demo;

/// <summary>Logs a numbered beat every <see cref="interval"/> seconds from a timed routine: a smoke test for the headless host.</summary>
public class RoutineHeartbeat : Component
{
    public float interval = 1f;
    public int beats = 5;

    protected override void OnFirstFrame() => StartRoutine(Beat());

    private IEnumerator<Wait> Beat()
    {
        for (int i = 1; i <= beats; i++)
        {
            yield return Wait.Seconds(interval);
            Log.Info("beat " + i + " at " + Time.Now.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        Log.Info("heartbeat done");
    }
}
