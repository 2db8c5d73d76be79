namespace VrArcade.Net.Client;

/// <summary>A participant of a room as this client sees it.</summary>
public sealed class RoomPlayer(int actorNumber, string nickname, PropertyTable properties, bool isLocal)
{
    public int ActorNumber { get; internal set; } = actorNumber;

    public string Nickname { get; internal set; } = nickname;

    public PropertyTable CustomProperties { get; internal set; } = properties;

    public bool IsLocal { get; } = isLocal;

    public override string ToString() => $"#{ActorNumber} {Nickname}";
}
