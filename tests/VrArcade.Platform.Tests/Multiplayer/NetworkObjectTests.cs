/*
 * Covers how networked objects get their identity and how long they live: view ids within a
 * template and within a scene, ownership per view, and which creation requests a client accepts.
 * The first two tests compare the views of two full hosts by object name. The third drives a bare
 * RoomClient as the other member, so that requests arrive which kiwi's service has to refuse.
 * Hosts are stepped by NetworkedHosts, but the bare client is not among them and must be polled by
 * the test itself.
 */
using System.Diagnostics;
using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Multiplayer;
using NetClient = VrArcade.Net.Client;

namespace VrArcade.Platform.Tests.Multiplayer;

public class NetworkObjectTests
{
    [Fact]
    public void Every_view_of_a_network_template_has_its_own_id_on_every_client_and_works_on_its_own()
    {
        using var hosts = new NetworkedHosts();
        var ana = hosts.InRoom("Ana");
        var kiwi = hosts.InRoom("Kiwi");
        ana.Service.Instantiate("Toy Box", Vector3.Zero, Quaternion.Identity);
        // Three views alone are not enough: the Voice child takes its new name only at its first
        // frame, and the comparison by name needs that to have happened.
        hosts.StepUntil(() => kiwi.Host.FindAll<NetworkView>().Count == 3 && kiwi.Host.FindObject($"ActorNumber {ana.Service.LocalPlayer.ActorNumber}") is not null, "kiwi has the box");

        var anaViews = ViewsByName(ana);
        var kiwiViews = ViewsByName(kiwi);
        var renamed = $"ActorNumber {ana.Service.LocalPlayer.ActorNumber}";
        Assert.Equal(new[] { "Lid", renamed, "Toy Box" }.Order(), anaViews.Keys.Order());
        Assert.Equal(anaViews.Keys.Order(), kiwiViews.Keys.Order());
        // Zero ids are dropped before counting, so a result of 3 means that every view has an id
        // and no two are equal.
        Assert.Equal(3, anaViews.Values.Select(v => v.ViewId).Where(id => id != 0).Distinct().Count());
        foreach (var (name, view) in anaViews)
        {
            Assert.Equal(view.ViewId, kiwiViews[name].ViewId);
        }

        // The lid is taken at once (takeover), the box stays its creator's; the lid then streams and takes calls on its own.
        var kiwiLid = kiwiViews["Lid"];
        kiwiLid.RequestOwnership();
        hosts.StepUntil(() => kiwiLid.IsMine && !anaViews["Lid"].IsMine, "kiwi took the lid");
        Assert.True(anaViews["Toy Box"].IsMine);
        // Takeover moves ownership without asking, so the owner's request callback must not
        // appear.
        Assert.DoesNotContain(ana.Journal, l => l.Contains("ownership requested", StringComparison.Ordinal));
        kiwiLid.Transform.Position = new Vector3(0, 2, 0);
        kiwiLid.RemoteCall("StartNetworkGrabbing", RemoteCallTarget.AllBuffered);
        var anaLid = anaViews["Lid"];
        // Kiwi owns the lid now, so this stream runs from the joiner to the creator of the box.
        hosts.StepUntil(() => anaLid.Transform.Position == new Vector3(0, 2, 0) && anaLid.GetComponent<Avatar>()!.Calls.Count == 1, "the lid's stream and call reach ana");
        Assert.Empty(anaViews["Toy Box"].GetComponent<Avatar>()!.Calls);

        // The box's owner is fixed: another client's call on it runs nowhere.
        kiwiViews["Toy Box"].RemoteCall("StartNetworkGrabbing", RemoteCallTarget.All);
        Assert.Contains(kiwi.Errors, e => e.StartsWith("Remote call StartNetworkGrabbing on Toy Box refused", StringComparison.Ordinal));
        // Nothing is expected to arrive, so there is no condition to wait for; five frames give a
        // stray call time to show up.
        hosts.StepFor(5);
        Assert.Empty(kiwiViews["Toy Box"].GetComponent<Avatar>()!.Calls);
        Assert.Empty(anaViews["Toy Box"].GetComponent<Avatar>()!.Calls);
    }

    [Fact]
    public void Scene_views_without_an_id_or_with_a_taken_one_are_numbered_alike_on_every_client()
    {
        using var hosts = new NetworkedHosts();
        var ana = hosts.InRoom("Ana");
        ana.Host.LoadScene("Arcade");
        // Ana is alone while her scene's views are numbered, so kiwi later has to reach the same
        // ids in a room that already has them.
        hosts.StepFor(2);
        var kiwi = hosts.InRoom("Kiwi");
        kiwi.Host.LoadScene("Arcade");
        hosts.StepFor(2);

        foreach (var player in new[] { ana, kiwi })
        {
            var views = ViewsByName(player);
            // Shelf keeps its own 5. Toy has no id and gets 999, and Shelf copy, whose 5 is taken,
            // gets the next one down, 998.
            Assert.Equal((5, 999, 998), (views["Shelf"].ViewId, views["Toy"].ViewId, views["Shelf copy"].ViewId));
        }
        Assert.Contains(kiwi.Errors, e => e.Contains("View id 5 of Shelf copy is used by Shelf already", StringComparison.Ordinal));

        // The master client declared the toy's mode, so the server lets kiwi take it.
        var toy = ViewsByName(kiwi)["Toy"];
        toy.RequestOwnership();
        var anasToy = ViewsByName(ana)["Toy"];
        hosts.StepUntil(() => toy.IsMine && !anasToy.IsMine, "kiwi took the toy");
        Assert.DoesNotContain(ana.Journal, l => l.Contains("ownership requested", StringComparison.Ordinal));
    }

    [Fact]
    public void A_member_cannot_have_others_create_other_templates_or_non_finite_poses_and_its_objects_go_when_it_leaves()
    {
        using var hosts = new NetworkedHosts();
        var kiwi = hosts.InRoom("Kiwi");
        // This client has no MultiplayerService in front of it, so its requests go out as written
        // and the checks under test are those of the receiving side.
        using var forger = new NetClient.RoomClient(
            new NetClient.ClientSettings { ServerHost = "127.0.0.1", ServerPort = hosts.Port, AppId = "vrarcade-tests", AppVersion = "1" },
            new QuietLog());
        forger.Connect();
        hosts.StepUntil(() => Polled(forger).State == NetClient.ClientState.OnMaster, "forger connected");
        forger.JoinRoom("Room_box1");
        hosts.StepUntil(() => Polled(forger).State == NetClient.ClientState.InRoom, "forger in the room");

        forger.Instantiate("Bullet", Vector3.Zero, Quaternion.Identity, 0, null);
        forger.Instantiate("Generic VR Player", new Vector3(float.NaN, 0, 0), Quaternion.Identity, 0, null);
        forger.Instantiate("Generic VR Player", Vector3.Zero, new Quaternion(0, 0, float.PositiveInfinity, 1), 0, null);
        // Each component of this rotation is finite, yet it has to be refused with the same
        // message, as the third of the three counted below.
        forger.Instantiate("Generic VR Player", Vector3.Zero, new Quaternion(0, 0, 0, 0), 0, null);
        forger.Instantiate("Crate", Vector3.One, Quaternion.Identity, 0, null);
        // The acceptable requests come last, so once they have arrived the refused ones have had
        // their turn.
        forger.Instantiate("Generic VR Player", Vector3.One, Quaternion.Identity, 0, null);
        // Polled is not null whenever it returns; it stands in the condition only to poll the
        // client on each pass.
        hosts.StepUntil(() => Polled(forger) is not null && kiwi.Host.FindObject("Crate") is not null && kiwi.Host.FindAll<NetworkView>().Count == 1, "the good ones arrive");
        hosts.StepFor(5);

        Assert.Null(kiwi.Host.FindObject("Bullet"));
        Assert.Single(kiwi.Host.FindAll<NetworkView>());
        Assert.Contains(kiwi.Errors, e => e.EndsWith("refused: Bullet is not a network template", StringComparison.Ordinal));
        Assert.Equal(3, kiwi.Errors.Count(e => e.EndsWith("refused: its position or rotation is not finite", StringComparison.Ordinal)));

        // Crate has no NetworkView, so its removal cannot depend on finding a view owned by the
        // leaver.
        var crate = kiwi.Host.FindObject("Crate")!;
        var player = kiwi.Host.FindAll<NetworkView>()[0].SceneObject;
        forger.LeaveRoom();
        hosts.StepUntil(() => Polled(forger) is not null && crate.IsDestroyed && player.IsDestroyed, "the forger's objects are gone, the viewless one too");
    }

    private sealed class QuietLog : Net.IServiceLog
    {
        public void Write(Net.ServiceLogLevel level, string message)
        {
        }
    }

    /// <summary>
    /// Returns the client so that polling fits inside a wait condition, which StepUntil evaluates
    /// before every step.
    /// </summary>
    private static NetClient.RoomClient Polled(NetClient.RoomClient client)
    {
        client.Poll();
        return client;
    }

    /// <summary>
    /// ToDictionary throws on a repeated name, so this works only while the names of all view
    /// objects in the scene differ.
    /// </summary>
    private static Dictionary<string, NetworkView> ViewsByName(NetworkedHosts.Player player) =>
        player.Host.FindAll<NetworkView>().ToDictionary(v => v.Name);
}
