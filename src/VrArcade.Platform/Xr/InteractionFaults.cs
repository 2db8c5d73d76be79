using VrArcade.Engine.Events;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>Raises interaction events the way the host calls hooks: a handler that throws is logged and the frame goes on, where the host contains faults.</summary>
internal static class InteractionFaults
{
    public static void Guard(Component source, GameEvent<InteractionEvent> ev, InteractionEvent args)
    {
        if (!source.Host.ContainsComponentFaults)
        {
            ev.Invoke(args);
            return;
        }
        try
        {
            ev.Invoke(args);
        }
        catch (Exception e)
        {
            source.Host.Log.Error($"A handler of an interaction event of {source.GetType().Name} on '{source.Name}' failed: {e.GetType().Name}: {e.Message}", source);
        }
    }
}
