namespace VrArcade.Net.Server;

internal sealed class Room(string name, int maxPlayers, bool isOpen, bool isVisible, PropertyTable properties, string[] lobbyKeys, RoomBuffer buffer)
{
    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public bool IsOpen { get; } = isOpen;

    public bool IsVisible { get; } = isVisible;

    public PropertyTable Properties { get; } = properties;

    public string[] LobbyKeys { get; } = lobbyKeys;

    public List<ClientSession> Members { get; } = [];

    public Dictionary<int, ViewRecord> Views { get; } = [];

    public RoomBuffer Buffer { get; } = buffer;

    public int NextActorNumber { get; set; } = 1;

    public int MasterActor { get; set; }

    /// <summary>The level the master client loaded last (a scene name or catalogue index), or null.</summary>
    public object? Level { get; set; }

    public bool IsFull => Members.Count >= MaxPlayers;

    public ClientSession? FindMember(int actorNumber)
    {
        foreach (var member in Members)
        {
            if (member.ActorNumber == actorNumber)
            {
                return member;
            }
        }
        return null;
    }

    public int EffectiveOwner(ViewRecord view) => view.OwnerActor != 0 ? view.OwnerActor : MasterActor;

    /// <summary>A known view, or a new record for a scene view id seen for the first time (asked for, until the master client declares its mode).</summary>
    public ViewRecord? FindView(int viewId)
    {
        if (Views.TryGetValue(viewId, out var view))
        {
            return view;
        }
        if (viewId <= 0 || viewId >= Protocol.ProtocolInfo.ViewIdsPerActor)
        {
            return null;
        }
        view = new ViewRecord(viewId, 0, 0, Protocol.OwnershipMode.Request);
        Views.Add(viewId, view);
        return view;
    }
}
