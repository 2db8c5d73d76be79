/*
 * Checks that a component that throws is logged and contained when its host runs with component
 * faults contained. The nested Grumpy throws from a remote call, from a room callback and from a
 * stream write. The single test puts it on a networked player beside the ordinary components,
 * drives those three paths, and then looks for one error line per path as well as for the work the
 * healthy components still did.
 */
using System.Numerics;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Platform.Tests.Multiplayer;

public class ContainedFaultTests
{
    [Fact]
    public void In_a_players_window_a_throwing_remote_call_callback_or_stream_writer_is_logged_and_play_goes_on()
    {
        using var hosts = new NetworkedHosts();
        var ana = hosts.InRoom("Ana", containFaults: true);
        var mine = ana.Service.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity)!;
        mine.AddComponent<Grumpy>();
        var view = mine.GetComponent<NetworkView>()!;
        // Index 0 puts Grumpy ahead of the pose component that the template already observes, so
        // the throwing writer comes first in the list.
        view.ObservedComponents.Insert(0, mine.GetComponent<Grumpy>()!);

        view.RemoteCall("Explode", RemoteCallTarget.All);
        view.RemoteCall("StartNetworkGrabbing", RemoteCallTarget.All);
        // Kiwi's arrival raises OnPlayerEnteredRoom on Ana's receivers, and the journal line shows
        // that the scene's Journal was still told.
        hosts.InRoom("Kiwi");
        hosts.StepUntil(() => ana.Journal.Contains("Home: entered Kiwi"), "ana hears kiwi arrive despite the grumpy receiver");
        hosts.StepUntil(() => ana.Errors.Any(e => e.Contains("writing its stream", StringComparison.Ordinal)), "ana writes her stream");

        Assert.Equal(["grab"], mine.GetComponent<Avatar>()!.Calls);
        Assert.Contains(ana.Errors, e => e.Contains("Grumpy on 'Generic VR Player' failed in the remote call Explode: InvalidOperationException: no", StringComparison.Ordinal));
        Assert.Contains(ana.Errors, e => e.Contains("Grumpy on 'Generic VR Player' failed in a multiplayer callback: InvalidOperationException: no", StringComparison.Ordinal));
        Assert.Contains(ana.Errors, e => e.Contains("Grumpy on 'Generic VR Player' failed in writing its stream: InvalidOperationException: no", StringComparison.Ordinal));
    }

    private sealed class Grumpy : MultiplayerCallbackReceiver, IStreamCallback
    {
        [RemoteCallable]
        public void Explode() => throw new InvalidOperationException("no");

        public override void OnPlayerEnteredRoom(NetworkPlayer newPlayer) => throw new InvalidOperationException("no");

        public void OnSerializeNetworkView(NetworkStream stream, StreamInfo info) => throw new InvalidOperationException("no");
    }
}
