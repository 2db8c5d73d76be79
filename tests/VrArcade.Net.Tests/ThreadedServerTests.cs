using System.Diagnostics;
using System.Net;
using System.Numerics;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;
using VrArcade.Net.Server;

namespace VrArcade.Net.Tests;

/// <summary>
/// The server on its own threads, as the dedicated program runs it: one send thread per socket updates it, and the
/// loop or, when busy, that send thread reads it; what the transport raises on a send thread (a timeout, what it read)
/// is handled by the loop. Also with all reading on the send threads, and with the transport's own threads
/// (<c>transport_threads = 1</c>).
/// </summary>
public class ThreadedServerTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_threaded_server_relays_in_order_across_its_sockets_and_times_out_or_lets_go_its_players_for_the_room(int transportThreads, bool loopReads)
    {
        var log = new TestLog("server");
        using var server = new RoomServer(new ServerSettings
        {
            AppId = Harness.AppId,
            AppVersion = Harness.AppVersion,
            DisconnectTimeoutMs = 1000,
            StatsIntervalSeconds = 0,
            Sockets = 2,
            TransportThreads = transportThreads,
            LoopReadsSockets = loopReads,
        }, log);
        server.Start(IPAddress.Loopback, 0, threaded: true);
        var clients = new List<TestClient>();
        TestClient NewClient(int socket)
        {
            var client = new TestClient(clients.Count + 1, new ClientSettings
            {
                ServerHost = "127.0.0.1",
                ServerPort = server.Port + socket,
                AppId = Harness.AppId,
                AppVersion = Harness.AppVersion,
                DisconnectTimeoutMs = 60_000,

                // Sends only when polled, so that a client left unpolled goes silent.
                ManualTransport = true,
            }, "");
            clients.Add(client);
            return client;
        }
        void WaitUntil(Func<bool> condition, string what, IEnumerable<TestClient> polled)
        {
            var deadline = Stopwatch.GetTimestamp() + 15 * Stopwatch.Frequency;
            while (!condition())
            {
                Assert.True(Stopwatch.GetTimestamp() < deadline, $"timed out waiting for: {what}\n{string.Join("\n", log.Lines)}");
                foreach (var client in polled)
                {
                    client.Client.Poll();
                }
                Thread.Sleep(1);
            }
        }

        try
        {
            var ana = NewClient(0);
            var bo = NewClient(1);
            var cy = NewClient(0);
            Assert.True(ana.Client.Connect() && bo.Client.Connect() && cy.Client.Connect());
            WaitUntil(() => clients.TrueForAll(c => c.Client.State == ClientState.OnMaster), "all on the master server", clients);
            Assert.True(ana.Client.CreateRoom("Room_threads", new RoomOptions { MaxPlayers = 4 }));
            WaitUntil(() => ana.Client.State == ClientState.InRoom, "ana in her room", clients);
            Assert.True(bo.Client.JoinRoom("Room_threads"));
            WaitUntil(() => bo.Client.State == ClientState.InRoom, "bo in the room", clients);
            Assert.True(cy.Client.JoinRoom("Room_threads"));
            WaitUntil(() => cy.Client.State == ClientState.InRoom && bo.Client.CurrentRoom!.PlayerCount == 3, "cy in the room", clients);
            var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
            WaitUntil(() => bo.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId), "bo has ana's player", clients);

            const int updates = 30;
            for (var i = 0; i < updates; i++)
            {
                WireValues.Write(ana.Client.BeginStream(player.ViewId), i);
                ana.Client.SendStream();
                ana.Client.Poll();
            }
            WaitUntil(() => bo.Listener.Streams.Count >= updates, "every update relayed to bo", clients);
            var order = bo.Listener.Streams.ConvertAll(s =>
            {
                var reader = new WireReader(s.Values);
                return (int)WireValues.Read(ref reader)!;
            });
            Assert.Equal(Enumerable.Range(0, updates), order);

            // Cy hangs up: her disconnect is read (by the loop or a send thread) and the room told.
            var cyActor = cy.Actor;
            cy.Client.Disconnect();
            WaitUntil(() => bo.Client.CurrentRoom!.PlayerCount == 2, "cy gone from the room", [ana, bo]);
            Assert.Contains($"player left {cyActor}", bo.Events);
            Assert.True(log.Has(ServiceLogLevel.Info, "disconnected: RemoteConnectionClose"), "the loop logged the hang-up");

            // Ana goes silent: the server's transport times her out on a send thread, and the loop tells the room.
            var anaActor = ana.Actor;
            WaitUntil(() => bo.Client.CurrentRoom!.PlayerCount == 1, "ana timed out and removed", [bo]);
            Assert.Contains($"player left {anaActor}", bo.Events);
            Assert.True(log.Has(ServiceLogLevel.Info, "disconnected: Timeout"), "the loop logged the timeout");
            Assert.False(log.Has(ServiceLogLevel.Error, "fault"), "no fault on any of the server's threads");
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Client.Dispose();
            }
        }
    }
}
