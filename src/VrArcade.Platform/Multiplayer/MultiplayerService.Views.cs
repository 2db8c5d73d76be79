using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Net.Client;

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
    /// Creates the named template as a networked object owned by this client: its copy here at once (returned),
    /// a copy on every other client of the room and on every later joiner. Null when not in a room or the
    /// template is unknown (both logged).
    /// </summary>
    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!InRoom)
        {
            Log.Error($"Instantiate of {templateName} refused: the client is not in a room");
            return null;
        }
        if (!Host.Templates.TryGet(templateName, out _))
        {
            Log.Error($"Instantiate refused: no network template named {templateName}");
            return null;
        }
        foreach (var value in data ?? [])
        {
            if (!NetValues.IsSupported(value))
            {
                Log.Error($"Instantiate of {templateName} refused: data of type {value!.GetType().Name} cannot be sent");
                return null;
            }
        }
        var info = _client.Instantiate(templateName, position, rotation, group, data is null ? null : NetValues.ToNet(data));
        return info is null ? null : CreateCopy(info);
    }

    internal bool IsMine(NetworkView view) => _client.CurrentRoom is null
        ? view.IsSceneView
        : OwnerActorOf(view) == _client.LocalPlayer.ActorNumber;

    internal int OwnerActorOf(NetworkView view) => _client.CurrentRoom?.GetOwner(view.ViewId) ?? 0;

    internal void RegisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var existing) && existing != view && existing.IsAlive)
        {
            Log.Error($"View id {view.ViewId} of {view.Name} is used by {existing.Name} already; the later one is not networked");
            return;
        }
        _views[view.ViewId] = view;
        _viewList.Add(view);
    }

    internal void UnregisterView(NetworkView view)
    {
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
        var buffered = target is RemoteCallTarget.AllBuffered or RemoteCallTarget.OthersBuffered;
        if (!_client.SendRemoteCall(view.ViewId, methodName, NetValues.ToNet(arguments), buffered))
        {
            return;
        }
        if (target is RemoteCallTarget.All or RemoteCallTarget.AllBuffered)
        {
            RemoteCallInvoker.Invoke(Log, view, methodName, arguments);
        }
    }

    private SceneObject? CreateCopy(NetObjectInfo info)
    {
        if (!Host.Templates.TryGet(info.TemplateName, out var template))
        {
            Log.Error($"Network object {info.ViewId} dropped: no template named {info.TemplateName}");
            return null;
        }
        SceneObject root;
        using (Host.BeginCreation())
        {
            root = Host.Instantiate(template, info.Position, info.Rotation);
            var view = root.GetComponent<NetworkView>();
            if (view is null)
            {
                Log.Error($"Template {info.TemplateName} has no network view on its root; its copy is not networked");
            }
            else
            {
                view.AttachNetworkObject(info);
            }
        }
        return root;
    }

    private void DestroyNetworkObjects()
    {
        for (var i = _viewList.Count - 1; i >= 0; i--)
        {
            var view = _viewList[i];
            if (!view.IsSceneView && view.IsAlive)
            {
                Component.Destroy(view.SceneObject);
            }
        }
    }

    private void SerializeOwnedViews()
    {
        var room = _client.CurrentRoom;
        if (room is null || SerializationRate <= 0 || _serviceSeconds < _nextSerializeAt)
        {
            return;
        }
        _nextSerializeAt = Math.Max(_nextSerializeAt + 1.0 / SerializationRate, _serviceSeconds);
        if (room.PlayerCount < 2)
        {
            return;
        }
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
            if (_stream.WrittenValues > 0)
            {
                _client.SendStream();
            }
        }
    }

    private void ReadStream(int viewId, NetworkPlayer? sender, double sentTime, ReadOnlySpan<byte> values)
    {
        if (!_views.TryGetValue(viewId, out var view) || !view.IsAlive || IsMine(view))
        {
            return;
        }
        _stream.BeginReading(values);
        var info = new StreamInfo(view, sender, sentTime);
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
