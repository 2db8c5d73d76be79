using System.Numerics;
using VrArcade.Game.Tests.Online;
using VrArcade.Net;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.Game.Tests.Avatars;

/// <summary>A peer that speaks the protocol by hand: it sends what it likes, where the server lets it.</summary>
internal sealed class Mallory : IDisposable
{
    private readonly RoomClient _client;
    private readonly MarkEcho _echo = new();
    private int _marks;

    public Mallory(OnlinePlayers online, string nickname = "Mallory")
    {
        _client = new RoomClient(
            new ClientSettings { ServerHost = "127.0.0.1", ServerPort = online.ServerPort, AppId = OnlinePlayers.AppId, AppVersion = "1", DisconnectTimeoutMs = OnlinePlayers.DisconnectTimeoutMs, ConnectTimeoutMs = OnlinePlayers.DisconnectTimeoutMs },
            new Silent()) { Nickname = nickname, Listener = _echo };
        _client.Connect();
        online.StepUntil(() => Polled.State == ClientState.OnMaster, $"{nickname} connected");
    }

    public RoomClient Polled
    {
        get
        {
            _client.Poll();
            return _client;
        }
    }

    public RoomClient Client => _client;

    public void Join(OnlinePlayers online, string room)
    {
        _client.JoinRoom(room);
        online.StepUntil(() => Polled.State == ClientState.InRoom, $"{_client.Nickname} in {room}");
    }

    public void Create(OnlinePlayers online, string room)
    {
        _client.CreateRoom(room, new Net.Client.RoomOptions { MaxPlayers = 4 });
        online.StepUntil(() => Polled.State == ClientState.InRoom, $"{_client.Nickname} in {room}");
    }

    /// <summary>A player object of its own (its root view and the voice view), copied on every client of the room.</summary>
    public int MakePlayerObject(Vector3 position) =>
        _client.Instantiate("Generic VR Player", position, Quaternion.Identity, 0, null, [OwnershipMode.Fixed, OwnershipMode.Fixed])!.ViewId;

    public void Stream(int viewId, params object[] values)
    {
        WireWriter writer = _client.BeginStream(viewId);
        foreach (object value in values)
        {
            WireValues.Write(writer, value);
        }
        _client.SendStream();
    }

    /// <summary>
    /// Steps until the server has handled all that Mallory sent before and <paramref name="others"/> have taken what
    /// it relayed of it: a property of Mallory's, sent after it on the same ordered channel, comes back to all of them.
    /// </summary>
    public void Delivered(OnlinePlayers online, params Player[] others)
    {
        int mark = ++_marks;
        _client.SetLocalPlayerProperties(new PropertyTable { ["mark"] = mark });
        int actor = _client.LocalPlayer.ActorNumber;
        online.StepUntil(() =>
            Polled is not null && Equals(_echo.Mark, mark)
            && others.All(p => p.Service.CurrentRoom?.GetPlayer(actor)?.CustomProperties.TryGetValue("mark", out object? seen) == true && Equals(seen, mark)),
            $"mark {mark} of {_client.Nickname} delivered");
    }

    public void Dispose() => _client.Dispose();

    /// <summary>The last mark the server sent back: the client keeps its own properties at once, the echo says the server has them.</summary>
    private sealed class MarkEcho : IRoomClientListener
    {
        public object? Mark { get; private set; }

        public void OnPlayerPropertiesUpdate(RoomPlayer player, PropertyTable changed)
        {
            if (player.IsLocal && changed.TryGetValue("mark", out object? mark))
            {
                Mark = mark;
            }
        }
    }

    private sealed class Silent : IServiceLog
    {
        public void Write(ServiceLogLevel level, string message)
        {
        }
    }
}
