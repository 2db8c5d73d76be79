using System.Diagnostics;
using VrArcade.Net.Client;
using VrArcade.Net.Server;
using Xunit.Abstractions;

namespace VrArcade.Net.Tests;

/// <summary>Several room servers sharing one directory on a real Redis.</summary>
public sealed class DirectoryTests(ITestOutputHelper output)
{
    [RedisFact]
    public void PlayersOnTwoNodesJoinTheSameRoomThroughTheDirectory()
    {
        using var nodes = new DirectoryNodes(2);
        var first = nodes.Connected(0, "first");
        var second = nodes.Connected(1, "second");

        Assert.True(first.Client.CreateRoom("box", new RoomOptions { MaxPlayers = 4 }));
        nodes.WaitUntil(() => first.Client.State == ClientState.InRoom, "the first player in box");
        // A node lists only the others' rooms: whichever node holds box, the other one lists it.
        nodes.WaitUntil(() => Array.Exists(nodes.Directories, d => d.Snapshot.Rooms.ContainsKey("box")), "box in the directory");

        Assert.True(second.Client.JoinRoom("box"));
        nodes.WaitUntil(() => second.Client.State == ClientState.InRoom && first.Client.CurrentRoom!.Players.Count == 2, "both players in box");

        Assert.Equal("box", second.Client.CurrentRoom!.Name);
        Assert.Equal(2, second.Client.CurrentRoom.Players.Count);
        Assert.Contains("entered 2 second", first.Events);
        // At least one of them moved nodes, and neither game saw the second connection.
        Assert.True(first.Client.LastHandOverTime > TimeSpan.Zero || second.Client.LastHandOverTime > TimeSpan.Zero);
        foreach (var player in new[] { first, second })
        {
            Assert.Equal(["connected", "master"], player.Events.Where(e => e is "connected" or "master" or "disconnected").ToArray());
            Assert.Null(player.Listener.Disconnect);
        }
        var handOver = first.Client.LastHandOverTime > second.Client.LastHandOverTime ? first.Client.LastHandOverTime : second.Client.LastHandOverTime;
        output.WriteLine($"hand-over took {handOver.TotalMilliseconds:F1} ms");
    }
}
