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

    public Mallory(OnlinePlayers online, string nickname = "Mallory")
    {
        _client = new RoomClient(
            new ClientSettings { ServerHost = "127.0.0.1", ServerPort = online.ServerPort, AppId = OnlinePlayers.AppId, AppVersion = "1" },
            new Silent()) { Nickname = nickname };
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

    public void Dispose() => _client.Dispose();

    private sealed class Silent : IServiceLog
    {
        public void Write(ServiceLogLevel level, string message)
        {
        }
    }
}
