/*
 * Plays one remote participant of the avatar benchmark without running a game host. The
 * constructor starts connecting; the caller then polls it once per frame, joins a room through
 * Client and calls MakePlayerObject, after which Poll also sends poses. In the other direction,
 * OnStreamUpdate records the size and view id of the poses that arrive from Ana, which the
 * benchmark prints later.
 */
using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Net;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.Bench.Avatars;

/// <summary>A bare protocol client with a player object whose avatar sways, streamed at 10 updates a second.</summary>
internal sealed class Bot : IRoomClientListener
{
    private readonly int _seed;
    /// <summary>
    /// Zero until MakePlayerObject has run; Poll takes zero to mean that there is nothing to stream
    /// yet.
    /// </summary>
    private int _viewId;

    public Bot(int port, string nickname, int seed)
    {
        _seed = seed;
        Client = new RoomClient(new ClientSettings { ServerHost = "127.0.0.1", ServerPort = port, AppId = "vrarcade-bench", AppVersion = "1" }, new Quiet())
        {
            Nickname = nickname,
            Listener = this,
        };
        Client.Connect();
    }

    public RoomClient Client { get; }

    /// <summary>The size of the typed values of the last pose update of another player's object (the game client's).</summary>
    public int LastValuesLength { get; private set; }

    public int UpdatesFromAna { get; private set; }

    public int LastViewId { get; private set; }

    /// <summary>
    /// Call it once the client is in a room, because the result is dereferenced at once. Seeds 0 to
    /// 18 spread the objects from x = -9 to x = 9.
    /// </summary>
    public void MakePlayerObject() =>
        _viewId = Client.Instantiate("Generic VR Player", new Vector3(_seed - 9, 0, 3), Quaternion.Identity, 0, null, [OwnershipMode.Fixed, OwnershipMode.Fixed])!.ViewId;

    public void Poll(long frame)
    {
        Client.Poll();
        // Adding the seed staggers the bots: seed 0 sends on frames 9 and 18, seed 1 on frames 8
        // and 17, so the updates don't all fall on one frame.
        if (_viewId != 0 && (frame + _seed) % 9 == 0)
        {
            Stream(frame * (1f / 90f));
        }
    }

    public void OnStreamUpdate(int viewId, RoomPlayer? sender, double sentServiceTime, ReadOnlySpan<byte> values)
    {
        // Poses from other bots, or with no known sender, are skipped, so the figures describe the
        // real game client only.
        if (sender?.Nickname == "Ana")
        {
            LastValuesLength = values.Length;
            LastViewId = viewId;
            UpdatesFromAna++;
        }
    }

    private void Stream(float t)
    {
        float sway = MathF.Sin(t * 2f + _seed);
        Quaternion turn = Rotations.FromEuler(0, 40 * sway, 0);
        WireWriter writer = Client.BeginStream(_viewId);
        WireValues.Write(writer, new Vector3(_seed - 9, 0, 3));
        WireValues.Write(writer, Vector3.Zero);
        WireValues.Write(writer, Quaternion.Identity);
        WireValues.Write(writer, new Vector3(0.2f * sway, 1.6f, 0));
        WireValues.Write(writer, new Vector3(0.02f, 0, 0));
        WireValues.Write(writer, turn);
        WireValues.Write(writer, turn);
        WireValues.Write(writer, Quaternion.Identity);
        WireValues.Write(writer, new Vector3(-0.3f, -0.4f + 0.2f * sway, 0.3f));
        WireValues.Write(writer, new Vector3(0, 0.02f, 0));
        WireValues.Write(writer, turn);
        WireValues.Write(writer, new Vector3(0.3f, -0.4f - 0.2f * sway, 0.3f));
        WireValues.Write(writer, new Vector3(0, -0.02f, 0));
        WireValues.Write(writer, turn);
        Client.SendStream();
    }

    private sealed class Quiet : IServiceLog
    {
        public void Write(ServiceLogLevel level, string message)
        {
        }
    }
}
