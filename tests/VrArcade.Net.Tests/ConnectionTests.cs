/*
 * Covers a client's way into and out of the server: the nickname it brings, a repeated connect,
 * refusals with their reasons, slow or paused sides, and a shutdown. Most tests use the harness's
 * RoomClient and wait on its state or its listener's events. The protocol version test speaks
 * through the bare transport instead, so that it can write the handshake itself. The two timing
 * tests deliberately leave one side unpolled for two seconds, and so depend on which side has a
 * thread of its own.
 */
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

public class ConnectionTests
{
    /// <summary>
    /// Empty and blank names must arrive untrimmed. The last name has the greatest length allowed,
    /// in a character that takes two bytes in UTF-8, so a limit checked in bytes instead of
    /// characters would cut or refuse it.
    /// </summary>
    public static TheoryData<string> Nicknames() => new()
    {
        "",
        "   ",
        "Kiwi",
        "Añá 名前",
        new string('n', 700),
        new string('é', ProtocolInfo.MaxNicknameLength),
    };

    [Theory]
    [MemberData(nameof(Nicknames))]
    public void Nickname_reaches_the_others_exactly_as_typed(string nickname)
    {
        using var harness = new Harness();
        var host = harness.InNewRoom("Room_box1");
        var guest = harness.NewClient(nickname);
        Assert.True(guest.Client.Connect());
        harness.WaitUntil(() => guest.Listener.Has("master"), "guest on the master server");
        // Compares the whole list, so a further event, or the two in the other order, fails here.
        Assert.Equal(["connected", "master"], guest.Events);
        Assert.True(guest.Client.JoinRoom("Room_box1"));

        // The host may hear of the guest before the guest has its own actor number.
        harness.WaitUntil(() => host.Client.CurrentRoom!.PlayerCount == 2 && guest.Client.CurrentRoom is not null, "both in the room");
        Assert.Equal(nickname, host.Client.CurrentRoom!.GetPlayer(guest.Actor)!.Nickname);
        Assert.Equal(nickname, guest.Client.Nickname);
    }

    [Fact]
    public void A_second_connect_while_connecting_or_connected_is_refused_with_a_warning()
    {
        using var harness = new Harness();
        var client = harness.NewClient();
        Assert.True(client.Client.Connect());
        // Nothing has been polled since the first call, so this one meets a client that is still
        // connecting; the one after the wait meets a connected client.
        Assert.False(client.Client.Connect());
        harness.WaitUntil(() => client.Client.IsConnectedAndReady, "connected");
        Assert.False(client.Client.Connect());

        harness.Settle();
        // A refused connect must leave the running one alone: the master role is reported once,
        // even after the pause.
        Assert.Equal(1, client.Listener.Count("master"));
        Assert.True(client.Log.Has(ServiceLogLevel.Warning, "Connect refused"));
    }

    [Theory]
    [InlineData("another-game", Harness.AppVersion, DisconnectCause.UnknownApplication, "unknown application")]
    [InlineData(Harness.AppId, "0.9", DisconnectCause.ApplicationVersionMismatch, "does not match")]
    public void Another_identity_or_version_is_refused_with_a_reason(string appId, string appVersion, DisconnectCause cause, string reasonPart)
    {
        using var harness = new Harness();
        var client = harness.NewClient(settings: harness.ClientSettings(appId, appVersion));
        Assert.True(client.Client.Connect());

        harness.WaitUntil(() => client.Listener.Disconnect is not null, "refusal");
        Assert.Equal(cause, client.Listener.Disconnect!.Value.Cause);
        Assert.Contains(reasonPart, client.Listener.Disconnect.Value.Reason, StringComparison.Ordinal);
        // The refusal has to come before the client is given the master role, not just after it.
        Assert.DoesNotContain("master", client.Events);
        Assert.Equal(ClientState.Disconnected, client.Client.State);
    }

    [Fact]
    public void Another_protocol_version_is_refused_with_a_reason()
    {
        using var harness = new Harness();
        var listener = new EventBasedNetListener();
        DisconnectInfo? refusal = null;
        listener.PeerDisconnectedEvent += (_, info) => refusal = info;
        // The harness does not know this transport, so the test starts, polls and stops it itself.
        var manager = new NetManager(listener) { ChannelsCount = ProtocolInfo.ChannelCount };
        manager.Start();
        try
        {
            var writer = new WireWriter();
            // One above the current version, with the right application and version, so that only
            // the protocol number can be the cause of the refusal.
            new Handshake(ProtocolInfo.Version + 1, Harness.AppId, Harness.AppVersion).Write(writer);
            manager.Connect(new IPEndPoint(IPAddress.Loopback, harness.Port), writer.WrittenSpan);
            harness.WaitUntil(() =>
            {
                // The listener's events are raised from PollEvents; without this call the refusal
                // would stay null and the wait would time out.
                manager.PollEvents();
                return refusal is not null;
            }, "refusal of the old protocol");

            Assert.Equal(DisconnectReason.ConnectionRejected, refusal!.Value.Reason);
            // The refusal's data is read in the order it was written: one byte for the reason,
            // then the text.
            var reader = new WireReader(refusal.Value.AdditionalData.GetRemainingBytesSpan());
            Assert.Equal(RefuseReason.ProtocolVersionMismatch, (RefuseReason)reader.ReadByte());
            Assert.Contains("not supported", reader.ReadString(), StringComparison.Ordinal);
        }
        finally
        {
            manager.Stop();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_side_polled_late_keeps_the_other_that_went_on_talking(bool serverLate)
    {
        // A busy machine can hold up the loop that polls an unthreaded transport for longer than its timeout; what the
        // other side sent waits in its socket meanwhile. The side that was not held up waits far longer.
        using var harness = new Harness(disconnectTimeoutMs: serverLate ? 300 : 20_000);
        // The late side gets a timeout of 300 ms and the other 20 seconds, so the pause of 2
        // seconds is too long for the first only. A late client needs the manual transport, as a
        // thread of its own would keep reading through the pause.
        var client = harness.NewClient(settings: new ClientSettings
        {
            ServerHost = "127.0.0.1",
            ServerPort = harness.Port,
            AppId = Harness.AppId,
            AppVersion = Harness.AppVersion,
            DisconnectTimeoutMs = serverLate ? 20_000 : 300,
            ManualTransport = !serverLate,
        });
        Assert.True(client.Client.Connect());
        harness.WaitUntil(() => client.Client.State == ClientState.OnMaster, "on the master server");

        var pauseEnds = DateTime.UtcNow.AddSeconds(2);
        while (DateTime.UtcNow < pauseEnds)
        {
            // When the server is the late side nothing is polled here, and the client's transport
            // thread does the talking.
            if (!serverLate)
            {
                harness.Server.Poll();
            }
            Thread.Sleep(1);
        }
        // Both sides are polled again. The late one must take in what waited in its socket before
        // it judges the silence, or it would drop the other now.
        harness.Settle(500);

        Assert.Equal(ClientState.OnMaster, client.Client.State);
        Assert.Null(client.Listener.Disconnect);
        // A drop may be noticed on one side only, so the server's log is checked as well as the
        // client's state.
        Assert.False(harness.ServerLog.Has(ServiceLogLevel.Info, "disconnected"), string.Join("\n", harness.ServerLog.Lines));
    }

    [Fact]
    public void A_connect_waits_for_a_server_that_answers_late()
    {
        // A busy server (or one still starting) may take more than a second to answer the first request.
        using var harness = new Harness();
        var client = harness.NewClient();
        Assert.True(client.Client.Connect());
        // Only the client is polled until then, so its request lies unanswered in the server's
        // socket for 2 seconds.
        var answerAt = DateTime.UtcNow.AddSeconds(2);
        while (DateTime.UtcNow < answerAt)
        {
            client.Client.Poll();
            Thread.Sleep(1);
        }
        // Giving up ends the wait too, so a failed connect shows at once in the assertion below
        // and not as a timeout.
        harness.WaitUntil(() => client.Client.State == ClientState.OnMaster || client.Listener.Disconnect is not null, "connected or given up");
        Assert.Null(client.Listener.Disconnect);
    }

    [Fact]
    public void Server_shutdown_tells_the_clients_why()
    {
        using var harness = new Harness();
        var client = harness.InNewRoom("Room_box2");
        harness.Server.Stop("maintenance");
        harness.WaitUntil(() => client.Listener.Disconnect is not null, "client told of the shutdown");
        // Both the cause and the text given to Stop must reach the client, so that a planned stop
        // can be told from a lost connection.
        Assert.Equal((DisconnectCause.ServerShutdown, "maintenance"), client.Listener.Disconnect!.Value);
    }
}
