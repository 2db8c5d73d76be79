using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Multiplayer;

/// <summary>
/// The network identity of a scene object: its view id, its owner, the components whose state it streams,
/// and the remote calls and ownership requests made through it. Every view gets its own id, children's too: a
/// view of a network-created object from the service, a view placed in a scene from <see cref="SceneViewId"/>
/// (1 to 999) or, without one, a number given in the scene's order once it has loaded, the same on every client.
/// </summary>
public sealed class NetworkView : Component
{
    private MultiplayerService? _service;
    private object?[]? _instantiationData;

    /// <summary>For views placed in a scene: 1 to 999, unique in the scene and the same on every client; 0 lets the service number it.</summary>
    public int SceneViewId { get; set; }

    /// <summary>Components that implement <see cref="IStreamCallback"/>, written by the owner and read by the others in this order.</summary>
    public List<Component> ObservedComponents { get; set; } = [];

    /// <summary>How the view may change owner; it travels with the view's network creation (a scene's master client declares its scene's), and the server enforces it.</summary>
    public OwnershipTransfer OwnershipTransfer { get; set; } = OwnershipTransfer.Fixed;

    /// <summary>0 while the view has no id (a scene view until its scene has loaded); such a view is not networked.</summary>
    public int ViewId { get; private set; }

    public bool IsSceneView => NetworkObject is null;

    /// <summary>For a network-created object: who made it, from which template, with which data.</summary>
    internal Net.Client.NetObjectInfo? NetworkObject { get; private set; }

    public object?[] InstantiationData => _instantiationData ?? [];

    /// <summary>The actor whose network creation made this object; 0 for a scene view.</summary>
    public int CreatorActorNumber => NetworkObject?.CreatorActor ?? 0;

    public int OwnerActorNumber => _service?.OwnerActorOf(this) ?? 0;

    /// <summary>The owner, or null outside a room.</summary>
    public NetworkPlayer? Owner => _service?.PlayerFor(OwnerActorNumber);

    /// <summary>Whether this client controls the view. Outside a room a scene view is this client's own.</summary>
    public bool IsMine => _service is null || _service.IsMine(this);

    /// <summary>Asks for the view: with <see cref="OwnershipTransfer.Request"/> the owner's ownership callbacks decide, with <see cref="OwnershipTransfer.Takeover"/> it moves at once.</summary>
    public void RequestOwnership() => Service("RequestOwnership")?.RequestOwnership(this);

    /// <summary>Hands the view to another player; only the owner may, and not for a fixed view (the server checks both).</summary>
    public void TransferOwnership(NetworkPlayer newOwner) => Service("TransferOwnership")?.TransferOwnership(this, newOwner);

    /// <summary>Calls a <see cref="RemoteCallableAttribute"/> method of this object's components by name on the target clients.</summary>
    public void RemoteCall(string methodName, RemoteCallTarget target, params object?[] arguments) =>
        Service("RemoteCall")?.SendRemoteCall(this, methodName, target, arguments);

    internal void AttachNetworkObject(Net.Client.NetObjectInfo info, int viewId)
    {
        NetworkObject = info;
        ViewId = viewId;
        _instantiationData = NetValues.FromNetInPlace((object?[])info.InstantiationData.Clone());
    }

    protected override void OnCreated()
    {
        _service = MultiplayerService.Find(Host);
        if (NetworkObject is null)
        {
            ViewId = SceneViewId;
            _service?.AddSceneView(this);
        }
        else if (ViewId != 0)
        {
            _service?.RegisterView(this);
        }
    }

    /// <summary>The service numbers a scene view that has no id of its own, or whose id another view took.</summary>
    internal void NumberSceneView(int viewId) => ViewId = viewId;

    protected override void OnDestroyed() => _service?.UnregisterView(this);

    private MultiplayerService? Service(string operation)
    {
        if (_service is null)
        {
            Log.Error($"{operation} on {Name}: no multiplayer service runs in this host");
        }
        return _service;
    }
}
