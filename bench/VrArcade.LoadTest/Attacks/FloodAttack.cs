using System.Numerics;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.LoadTest.Attacks;

/// <summary>One connection sending as fast as it can: pings (answered by the server itself) or stream updates to a room.</summary>
internal static class FloodAttack
{
    private const long MaxMessages = 200_000_000;

    public static void Pings(AttackContext context)
    {
        using var raw = new RawConnection(context.Server, context.Settings.AppId, context.Settings.AppVersion);
        if (!raw.WaitConnected(TimeSpan.FromSeconds(5)))
        {
            context.Figures.Add("flooder=not_connected");
            return;
        }
        var ping = RawConnection.Message(w =>
        {
            w.WriteKind(MessageKind.Ping);
            w.WriteDouble(1.0);
        });
        long sent = 0;
        var deadline = context.Deadline();
        while (AttackContext.Before(deadline) && sent < MaxMessages && !raw.Disconnected)
        {
            for (var i = 0; i < 500; i++)
            {
                raw.Send(ping, ProtocolInfo.StreamChannel);
            }
            sent += 500;
            raw.Update();
        }
        context.Figures.Add($"flood_sent={sent}");
        context.Figures.Add($"flooder_disconnected={raw.Disconnected.ToString().ToLowerInvariant()}");
    }

    public static void Streams(AttackContext context)
    {
        var flooder = new Flooder(context.Settings);
        using var client = flooder.Client;
        using var partner = flooder.Partner;
        client.Connect();
        if (!AttackContext.PollUntil([client, partner], () => flooder.ViewId != 0 && partner.State == ClientState.InRoom, TimeSpan.FromSeconds(5)))
        {
            context.Figures.Add("flooder=not_in_room");
            return;
        }
        long sent = 0;
        var deadline = context.Deadline();
        while (AttackContext.Before(deadline) && sent < MaxMessages && client.State == ClientState.InRoom)
        {
            for (var i = 0; i < 100; i++)
            {
                var writer = client.BeginStream(flooder.ViewId);
                for (var v = 0; v < 8; v++)
                {
                    WireValues.Write(writer, new Vector3(v, 1, 2));
                }
                client.SendStream();
            }
            sent += 100;
            client.Poll();
            partner.Poll();
        }
        context.Figures.Add($"flood_sent={sent}");
        context.Figures.Add($"flooder_disconnected={(client.State == ClientState.Disconnected).ToString().ToLowerInvariant()}");
    }

    /// <summary>A member of a room of two, so that every update is relayed to someone.</summary>
    private sealed class Flooder : IRoomClientListener
    {
        public Flooder(ClientSettings settings)
        {
            Client = new RoomClient(settings, NullLog.Instance) { Listener = this, Nickname = "flooder" };
            Partner = new RoomClient(settings, NullLog.Instance) { Nickname = "partner" };
            Partner.Listener = new PartnerListener(Partner);
        }

        public RoomClient Client { get; }

        public RoomClient Partner { get; }

        public int ViewId { get; private set; }

        public void OnConnectedToMaster() => Client.CreateRoom("Flood", new RoomOptions { MaxPlayers = 2, IsVisible = false });

        public void OnJoinedRoom()
        {
            ViewId = Client.Instantiate("Bot", Vector3.Zero, Quaternion.Identity, 0, null)!.ViewId;
            Partner.Connect();
        }

        private sealed class PartnerListener(RoomClient partner) : IRoomClientListener
        {
            public void OnConnectedToMaster() => partner.JoinRoom("Flood");
        }
    }
}
