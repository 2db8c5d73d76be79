namespace VrArcade.Net.Client;

/// <summary>The room this client is in, as far as delivered events have told it.</summary>
public sealed class RoomState
{
    private readonly Dictionary<int, int> _ownerOverrides = [];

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

    public Dictionary<int, NetObjectInfo> Objects { get; } = [];

    public int PlayerCount => Players.Count;

    public RoomPlayer? GetPlayer(int actorNumber) => Players.GetValueOrDefault(actorNumber);

    /// <summary>Owner of a view: a created object's owner, or for a scene view its owner, the master client by default.</summary>
    public int GetOwner(int viewId)
    {
        if (Objects.TryGetValue(viewId, out var info))
        {
            return info.OwnerActor;
        }
        var owner = _ownerOverrides.GetValueOrDefault(viewId);
        return owner != 0 ? owner : MasterActor;
    }

    internal void SetOwner(int viewId, int owner)
    {
        if (Objects.TryGetValue(viewId, out var info))
        {
            info.OwnerActor = owner;
        }
        else
        {
            _ownerOverrides[viewId] = owner;
        }
    }

    /// <summary>A joiner learns of owner changes before the objects themselves arrive.</summary>
    internal int TakeOwnerOverride(int viewId, int creator) =>
        _ownerOverrides.Remove(viewId, out var owner) && owner != 0 ? owner : creator;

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
