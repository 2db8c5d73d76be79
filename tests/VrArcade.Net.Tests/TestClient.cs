/*
 * Bundles a room client with the listener and log that record what happens to it, so that tests
 * can act and check through one object.
 */
using VrArcade.Net.Client;

namespace VrArcade.Net.Tests;

internal sealed class TestClient
{
    public TestClient(int number, ClientSettings settings, string nickname)
    {
        Number = number;
        Log = new TestLog($"client {number}");
        // Listener is already set here, as property initializers run before the constructor's
        // body.
        Client = new RoomClient(settings, Log) { Listener = Listener, Nickname = nickname };
    }

    public int Number { get; }

    public RoomClient Client { get; }

    public RecordingListener Listener { get; } = new();

    public TestLog Log { get; }

    public int Actor => Client.LocalPlayer.ActorNumber;

    public List<string> Events => Listener.Events;
}
