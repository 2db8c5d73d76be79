namespace VrArcade.Net.Client;

/// <summary>The room this client is in, as far as delivered events have told it.</summary>
public sealed class RoomState
{
    private readonly Dictionary<int, int> _ownerOverrides = [];
    private readonly Dictionary<int, NetObjectInfo> _objectViews = [];

    internal RoomState(string name, int maxPlayers, bool isOpen, bool isVisible, PropertyTable properties, IReadOnlyList<string> lobbyKeys)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        CustomProperties = properties;
        PropertiesListedInLobby = lobbyKeys;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public bool IsOpen { get; }

    public bool IsVisible { get; }

    public PropertyTable CustomProperties { get; }

    public IReadOnlyList<string> PropertiesListedInLobby { get; }

    public int MasterActor { get; internal set; }

    /// <summary>The level the master client loaded last: a scene name, a catalogue index, or null.</summary>
    public object? Level { get; internal set; }

    public Dictionary<int, RoomPlayer> Players { get; } = [];

    private readonly Dictionary<int, NetObjectInfo> _objects = [];

    /// <summary>The networked objects of the room, by object id (the id of each one's first view).</summary>
    public IReadOnlyDictionary<int, NetObjectInfo> Objects => _objects;

    public int PlayerCount => Players.Count;

    public RoomPlayer? GetPlayer(int actorNumber) => Players.GetValueOrDefault(actorNumber);

    /// <summary>Owner of a view: whoever took it last, else a created object's creator, else (a scene view) the master client.</summary>
    public int GetOwner(int viewId)
    {
        if (_ownerOverrides.TryGetValue(viewId, out var owner))
        {
            return owner;
        }
        return _objectViews.TryGetValue(viewId, out var info) ? info.CreatorActor : MasterActor;
    }

    /// <summary>Whether a networked object of the room has a view of that id.</summary>
    public bool HasObjectView(int viewId) => _objectViews.ContainsKey(viewId);

    /// <summary>0 gives the view back to its creator (or, for a scene view, the master client).</summary>
    internal void SetOwner(int viewId, int owner)
    {
        if (owner == 0)
        {
            _ownerOverrides.Remove(viewId);
        }
        else
        {
            _ownerOverrides[viewId] = owner;
        }
        if (_objects.TryGetValue(viewId, out var info))
        {
            info.OwnerActor = GetOwner(viewId);
        }
    }

    /// <summary>Owner changes a joiner learnt before the object itself arrived stay in force.</summary>
    internal void AddObject(NetObjectInfo info)
    {
        _objects[info.ViewId] = info;
        foreach (var view in info.Views)
        {
            _objectViews[view.ViewId] = info;
        }
        info.OwnerActor = GetOwner(info.ViewId);
    }

    internal bool RemoveObject(int viewId, out NetObjectInfo info)
    {
        if (!_objects.Remove(viewId, out info!))
        {
            return false;
        }
        foreach (var view in info.Views)
        {
            _objectViews.Remove(view.ViewId);
            _ownerOverrides.Remove(view.ViewId);
        }
        return true;
    }

    internal void ResetSceneOwnersOf(int actor)
    {
        List<int>? held = null;
        foreach (var (viewId, owner) in _ownerOverrides)
        {
            if (owner == actor)
            {
                (held ??= []).Add(viewId);
            }
        }
        foreach (var viewId in held ?? [])
        {
            _ownerOverrides.Remove(viewId);
        }
    }
}
