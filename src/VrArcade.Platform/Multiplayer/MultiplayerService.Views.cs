/*
 * Keeps the network views by id, decides which are this client's, and carries their ownership
 * requests, remote calls and stream updates. RegisterView and UnregisterView maintain both the id
 * table, used to find the view of an incoming event, and the list, used to walk the views.
 * SerializeOwnedViews lets the observed components of owned views write at the serialization rate,
 * and ReadStream lets the same components read on the other clients. Values carry no component id
 * here, so components must read in the order they were written. Both directions share one stream
 * object, which has to be begun anew for each view.
 */
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Multiplayer;

public sealed partial class MultiplayerService
{
    private readonly Dictionary<int, NetworkView> _views = [];
    private readonly List<NetworkView> _viewList = [];
    private readonly NetworkStream _stream = new();
    private double _nextSerializeAt;

    /// <summary>Seconds the service has run: frames and paused polls alike, so the stream's pace goes on while paused.</summary>
    private double _serviceSeconds;

    /// <summary>
    /// Outside a room there are no owners to compare, so scene views count as this client's and
    /// network-created ones do not.
    /// </summary>
    internal bool IsMine(NetworkView view) => _client.CurrentRoom is null
        ? view.IsSceneView
        : OwnerActorOf(view) == _client.LocalPlayer.ActorNumber;

    internal int OwnerActorOf(NetworkView view) => _client.CurrentRoom?.GetOwner(view.ViewId) ?? 0;

    /// <summary>False when the id is taken by another live view (logged; the later view is not networked).</summary>
    internal bool RegisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var existing) && existing != view && existing.IsAlive)
        {
            Log.Error($"View id {view.ViewId} of {view.Name} is used by {existing.Name} already; the later one is not networked");
            return false;
        }
        // Replaces the entry of a dead view with the same id. That view stays in the list until it
        // is unregistered, which is why code walking the list checks IsAlive.
        _views[view.ViewId] = view;
        _viewList.Add(view);
        return true;
    }

    internal void UnregisterView(NetworkView view)
    {
        // The id may have passed to a later view. If A with id 5 dies, B registers as 5 and then A
        // unregisters, B keeps the entry and only A leaves the list.
        if (_views.TryGetValue(view.ViewId, out var registered) && registered == view)
        {
            _views.Remove(view.ViewId);
        }
        _viewList.Remove(view);
    }

    internal void RequestOwnership(NetworkView view)
    {
        if (view.OwnershipTransfer == OwnershipTransfer.Fixed)
        {
            Log.Warning($"RequestOwnership of {view.Name} refused: its ownership is fixed");
            return;
        }
        // Takeover: the server moves the view at once; Request: the owner is asked.
        _client.RequestOwnership(view.ViewId);
    }

    internal void TransferOwnership(NetworkView view, NetworkPlayer newOwner) => _client.TransferOwnership(view.ViewId, newOwner.ActorNumber);

    internal void SendRemoteCall(NetworkView view, string methodName, RemoteCallTarget target, object?[] arguments)
    {
        foreach (var argument in arguments)
        {
            if (!NetValues.IsSupported(argument))
            {
                Log.Error($"Remote call {methodName} refused: arguments of type {argument!.GetType().Name} cannot be sent");
                return;
            }
        }
        if (!InRoom)
        {
            Log.Error($"Remote call {methodName} refused: the client is not in a room");
            return;
        }
        if (view.OwnershipTransfer == OwnershipTransfer.Fixed && !IsMine(view))
        {
            // The server refuses it too; refused here, it does not run on this client alone either.
            Log.Error($"Remote call {methodName} on {view.Name} refused: its owner is fixed and it is not this client's");
            return;
        }
        // Buffering and running here are separate choices: OthersBuffered is buffered but does not
        // run on this client, All runs here but is not buffered.
        var buffered = target is RemoteCallTarget.AllBuffered or RemoteCallTarget.OthersBuffered;
        // A call the client does not accept ends here, so it never runs on this client alone.
        if (!_client.SendRemoteCall(view.ViewId, methodName, NetValues.ToNet(arguments), buffered))
        {
            return;
        }
        if (target is RemoteCallTarget.All or RemoteCallTarget.AllBuffered)
        {
            RemoteCallInvoker.Invoke(Log, view, methodName, arguments);
        }
    }

    private void SerializeOwnedViews()
    {
        var room = _client.CurrentRoom;
        // A rate of zero or less turns streaming off and also keeps the division below from seeing
        // zero.
        if (room is null || SerializationRate <= 0 || _serviceSeconds < _nextSerializeAt)
        {
            return;
        }
        // Steps from the due time, not from now, to hold the average rate. At rate 10, due at 2.00
        // and run at 2.03, the next is due at 2.10. After a stall until 2.50 it is due at 2.50, so
        // missed updates are not sent in a burst.
        _nextSerializeAt = Math.Max(_nextSerializeAt + 1.0 / SerializationRate, _serviceSeconds);
        if (room.PlayerCount < 2)
        {
            return;
        }
        // Indexed because a callback may register or unregister views, which would make a foreach
        // over the list throw.
        for (var i = 0; i < _viewList.Count; i++)
        {
            var view = _viewList[i];
            if (view.ObservedComponents.Count == 0 || !view.IsAlive || !view.IsActiveAndEnabled || !IsMine(view))
            {
                continue;
            }
            _stream.BeginWriting(_client.BeginStream(view.ViewId));
            var info = new StreamInfo(view, _localPlayer, Time);
            foreach (var observed in view.ObservedComponents)
            {
                if (observed is IStreamCallback callback && observed.IsActiveAndEnabled)
                {
                    try
                    {
                        callback.OnSerializeNetworkView(_stream, info);
                    }
                    catch (Exception e) when (Host.ContainFault(observed, "writing its stream", e))
                    {
                    }
                }
            }
            // A view whose components wrote nothing sends no update, so a component can save
            // traffic by staying silent.
            if (_stream.WrittenValues > 0)
            {
                var bytes = _client.SendStream();
                StreamUpdateSent?.Invoke(view, bytes);
            }
        }
    }

    private void ReadStream(int viewId, NetworkPlayer? sender, double sentTime, ReadOnlySpan<byte> values)
    {
        // An update can still arrive after ownership has moved here; applying it would overwrite
        // the state this client now controls.
        if (!_views.TryGetValue(viewId, out var view) || !view.IsAlive || IsMine(view))
        {
            return;
        }
        _stream.BeginReading(values);
        var info = new StreamInfo(view, sender, sentTime);
        // One try spans all components, unlike when writing: after a failed read the position in
        // the stream is unreliable, so the remaining components are skipped for this update.
        try
        {
            foreach (var observed in view.ObservedComponents)
            {
                if (observed is IStreamCallback callback && observed.IsActiveAndEnabled)
                {
                    callback.OnSerializeNetworkView(_stream, info);
                }
            }
        }
        catch (StreamReadException e)
        {
            Log.Error($"Stream update of {view.Name} (view {viewId}) ends: {e.Message}");
        }
        catch (Exception e) when (Host.ContainFault(view, "reading its stream", e))
        {
        }
    }
}
