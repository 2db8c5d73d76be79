using VrArcade.Engine.Scene;
using VrArcade.Net.Protocol;

namespace VrArcade.Platform.Multiplayer;

/// <summary>Ids of the views a scene holds, and their ownership modes told to the server by the master client.</summary>
public sealed partial class MultiplayerService
{
    private readonly List<NetworkView> _unnumbered = [];

    /// <summary>A scene view with its own id is networked at once; one without waits for its scene to finish loading.</summary>
    internal void AddSceneView(NetworkView view)
    {
        if (view.ViewId != 0 && _views.TryGetValue(view.ViewId, out var existing) && existing != view && existing.IsAlive)
        {
            Log.Warning($"View id {view.ViewId} of {view.Name} is used by {existing.Name} already; it takes a number in the scene's order");
            view.NumberSceneView(0);
        }
        if (view.ViewId == 0)
        {
            _unnumbered.Add(view);
            return;
        }
        RegisterView(view);
    }

    /// <summary>
    /// Numbers the loaded scene's views that have no id, in the order they were created (the scene's order, the same
    /// on every client), from the top of the scene range down so that they keep clear of hand-set ids.
    /// </summary>
    private void NumberSceneViews(LoadedScene scene)
    {
        var next = ProtocolInfo.ViewIdsPerActor - 1;
        foreach (var view in _unnumbered)
        {
            if (!view.IsAlive || view.SceneObject.Scene != scene)
            {
                continue;
            }
            while (next > 0 && _views.TryGetValue(next, out var taken) && taken.IsAlive)
            {
                next--;
            }
            if (next == 0)
            {
                Log.Error($"Network view of {view.Name} is not networked: the scene has more than {ProtocolInfo.ViewIdsPerActor - 1} views");
                continue;
            }
            view.NumberSceneView(next);
            RegisterView(view);
        }
        _unnumbered.Clear();
    }

    /// <summary>The server takes the scene views' modes from the master client only; the others' scenes are the same.</summary>
    private void DeclareSceneViews()
    {
        if (!InRoom || !IsMasterClient)
        {
            return;
        }
        var views = new List<ViewSpec>();
        foreach (var view in _viewList)
        {
            if (view.IsSceneView && view.IsAlive && view.ViewId != 0)
            {
                views.Add(new ViewSpec(view.ViewId, NetValues.ToNet(view.OwnershipTransfer)));
            }
        }
        _client.DeclareSceneViews([.. views]);
    }
}
