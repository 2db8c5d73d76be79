/*
 * Runs MultiplayerService end to end against a real room server on the loopback address, with up
 * to three game hosts in one process. A test usually puts players in a room with NetworkedHosts,
 * acts through one player's service or view, and steps all hosts until the effect shows on
 * another. What arrived is read from three places: the journal of scene-prefixed callback lines,
 * the host's error log, and the recording components on the networked objects. Nothing moves
 * between hosts unless they are stepped, so an assertion made straight after a call checks its
 * local effect only.
 */
using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Platform.Tests.Multiplayer;

public class MultiplayerServiceTests
{
    [Fact]
    public void Callbacks_reach_the_scenes_receivers_and_a_second_connect_is_refused_by_the_service()
    {
        using var hosts = new NetworkedHosts();
        // A nickname of blanks is accepted, and the last assertion requires it back unchanged,
        // neither trimmed nor replaced.
        var ana = hosts.Add("   ");
        Assert.True(ana.Service.ConnectUsingSettings());
        Assert.False(ana.Service.ConnectUsingSettings());
        hosts.StepUntil(() => ana.Journal.Contains("Home: master"), "on the master server");
        ana.Service.JoinLobby();
        // No room exists on this fresh server, so no match is possible. The failure is also the
        // last callback expected, which makes it the point to wait for.
        ana.Service.JoinRandomRoom(new PropertyTable { ["map"] = "box" });
        hosts.StepUntil(() => ana.Journal.Any(l => l.StartsWith("Home: random failed", StringComparison.Ordinal)), "random join fails");

        // Comparing the whole journal fixes the order of the callbacks and rules out extra ones,
        // such as a second "connected" from the refused connect.
        Assert.Equal(["Home: connected", "Home: master", "Home: lobby", "Home: rooms 0", "Home: random failed No match found"], ana.Journal);
        Assert.Contains(ana.Errors, e => e.Contains("Connect refused", StringComparison.Ordinal));
        Assert.Equal("   ", ana.Service.LocalPlayer.NickName);
    }

    [Fact]
    public void A_network_created_player_is_mine_here_a_remote_copy_there_and_buffered_calls_reach_late_joiners()
    {
        using var hosts = new NetworkedHosts();
        var ana = hosts.InRoom("Ana");
        var mine = ana.Service.Instantiate("Generic VR Player", new Vector3(1, 0, 2), Quaternion.Identity, 0, [5])!;
        var view = mine.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        Assert.Same(ana.Service.LocalPlayer, view.Owner);
        view.RemoteCall("InitializeSelectedAvatarModel", RemoteCallTarget.AllBuffered, 2);
        // No step runs between the call and this check, so AllBuffered must run the method on the
        // caller's own object before RemoteCall returns.
        Assert.Equal(["avatar 2"], mine.GetComponent<Avatar>()!.Calls);

        // Kiwi joins after the call was made, so only the buffered copy of it can dress her
        // object.
        var kiwi = hosts.InRoom("Kiwi");
        // The count is tested first because the condition is also evaluated while kiwi has no
        // copy, when index 0 would throw.
        hosts.StepUntil(() => Copies(kiwi).Count == 1 && Copies(kiwi)[0].GetComponent<Avatar>()!.Calls.Count == 1, "kiwi's copy dressed");
        var copy = Copies(kiwi)[0];
        var copyView = copy.GetComponent<NetworkView>()!;
        Assert.False(copyView.IsMine);
        Assert.Equal(("Ana", view.ViewId), (copyView.Owner!.NickName, copyView.ViewId));
        Assert.Equal(new object?[] { 5 }, copyView.InstantiationData);
        Assert.Equal(new Vector3(1, 0, 2), copy.Transform.Position);

        // Wrong types, unknown names and methods not offered to the network are logged and dropped.
        view.RemoteCall("InitializeSelectedAvatarModel", RemoteCallTarget.All, "two");
        view.RemoteCall("Missing", RemoteCallTarget.All);
        view.RemoteCall("NotForTheNetwork", RemoteCallTarget.All);
        // The valid call is sent last, so its arrival is the sign that the three bad ones before
        // it have been dealt with.
        view.RemoteCall("StartNetworkGrabbing", RemoteCallTarget.All);
        hosts.StepUntil(() => copy.GetComponent<Avatar>()!.Calls.Count == 2, "the good call arrives");
        Assert.Equal(["avatar 2", "grab"], copy.GetComponent<Avatar>()!.Calls);
        // Three is one error each for the string given to an int parameter, the name Missing, and
        // the method without RemoteCallable.
        Assert.Equal(3, kiwi.Errors.Count(e => e.StartsWith("Remote call", StringComparison.Ordinal)));

        ana.Service.LeaveRoom();
        hosts.StepUntil(() => copy.IsDestroyed, "ana's player gone from kiwi");
        hosts.StepUntil(() => mine.IsDestroyed, "ana's own copy gone with the room");
        Assert.Contains("Home: player left Ana", kiwi.Journal);
    }

    [Fact]
    public void Property_tables_nested_or_not_cross_as_the_games_own_type_and_stay_current()
    {
        using var hosts = new NetworkedHosts();
        var ana = hosts.InRoom("Ana");
        var kiwi = hosts.InRoom("Kiwi");
        // This object is fetched once and read again after the changes, so the test also requires
        // a player's properties to be updated in place, not on a replacement object.
        var anaAsKiwiSees = kiwi.Service.CurrentRoom!.GetPlayer(ana.Service.LocalPlayer.ActorNumber)!;
        Assert.Empty(anaAsKiwiSees.CustomProperties);
        // The inner table is the point of the test: a nested value must come back as PropertyTable
        // too, or the casts below throw.
        var outfit = new PropertyTable { ["hat"] = new PropertyTable { ["size"] = 3 } };

        ana.Service.LocalPlayer.SetCustomProperties(new PropertyTable { ["Avatar_Selection_Number"] = 2, ["outfit"] = outfit });
        ana.Service.SetRoomProperties(new PropertyTable { ["map"] = "box", ["outfit"] = outfit });
        var mine = ana.Service.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, [outfit])!;
        mine.GetComponent<NetworkView>()!.RemoteCall("Dress", RemoteCallTarget.All, outfit);
        // The wait names each delivery, because the call, the room's properties and the player's
        // properties travel separately. Ana's own room table is waited for as well and is not
        // assumed to change at once.
        hosts.StepUntil(() => Copies(kiwi).Count == 1 && Copies(kiwi)[0].GetComponent<Avatar>()!.Calls.Count == 1
            && kiwi.Service.CurrentRoom!.CustomProperties.ContainsKey("map") && ana.Service.CurrentRoom!.CustomProperties.ContainsKey("map")
            && anaAsKiwiSees.CustomProperties.Count == 2, "everything arrived");

        // Dress reads outfit["hat"]["size"], so "dress 3" shows that both levels of the argument
        // arrived intact.
        Assert.Equal(["dress 3"], Copies(kiwi)[0].GetComponent<Avatar>()!.Calls);
        Assert.Equal(["dress 3"], mine.GetComponent<Avatar>()!.Calls);
        Assert.Equal(2, anaAsKiwiSees.CustomProperties["Avatar_Selection_Number"]);
        Assert.Equal(2, ana.Service.LocalPlayer.CustomProperties["Avatar_Selection_Number"]);
        foreach (var table in new[] { anaAsKiwiSees.CustomProperties, kiwi.Service.CurrentRoom!.CustomProperties, ana.Service.CurrentRoom!.CustomProperties })
        {
            Assert.Equal(3, ((PropertyTable)((PropertyTable)table["outfit"]!)["hat"]!)["size"]);
        }
        Assert.IsType<PropertyTable>(Copies(kiwi)[0].GetComponent<NetworkView>()!.InstantiationData[0]);

        // Changes the service refuses (over the protocol's limits) leave the player's table as it was.
        Assert.False(ana.Service.LocalPlayer.SetCustomProperties(new PropertyTable { ["huge"] = new string('x', 5000) }));
        Assert.False(ana.Service.LocalPlayer.CustomProperties.ContainsKey("huge"));
        // Sending must not convert the caller's table: the nested value here is still the game's
        // own type after four uses.
        Assert.IsType<PropertyTable>(outfit["hat"]);
    }

    [Fact]
    public void The_pose_stream_flows_from_the_owner_and_a_value_of_another_type_ends_the_update()
    {
        using var hosts = new NetworkedHosts();
        var ana = hosts.InRoom("Ana");
        var kiwi = hosts.InRoom("Kiwi");
        var mine = ana.Service.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity)!;
        // The pose is set after creation, so the copy can only learn it from the stream. No step
        // comes between, so even the first update should hold the moved pose.
        mine.Transform.SetPositionAndRotation(new Vector3(3, 1, -2), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0));
        hosts.StepUntil(() => Copies(kiwi).Count == 1 && Copies(kiwi)[0].GetComponent<PoseSync>()!.UpdatesRead > 0, "stream arrives");

        var copy = Copies(kiwi)[0];
        Assert.Equal(new Vector3(3, 1, -2), copy.Transform.Position);
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), copy.Transform.Rotation);
        // The send time is on the server's clock, so it may not lie ahead of kiwi's view of that
        // clock by more than 0.01.
        Assert.InRange(copy.GetComponent<PoseSync>()!.LastSentTime, 0, kiwi.Service.Time + 0.01);
        // The owner writes and does not read, so its own counter stays at zero.
        Assert.Equal(0, mine.GetComponent<PoseSync>()!.UpdatesRead);

        var reader = copy.GetComponent<PoseSync>()!;
        // The count is taken with no step before the switch to the wrong order, so any later rise
        // would mean that a faulty update was read to its end.
        var read = reader.UpdatesRead;
        reader.ReadInWrongOrder = true;
        hosts.StepUntil(() => kiwi.Errors.Any(e => e.StartsWith("Stream update", StringComparison.Ordinal)), "wrong type noticed");
        Assert.Contains("expected a Quaternion but the update holds a Vector3", kiwi.Errors.First(e => e.StartsWith("Stream update", StringComparison.Ordinal)));
        // The first read asks for a Quaternion where a Vector3 was written. It must not return, so
        // neither the value counter nor the update counter moves.
        Assert.Equal((read, 0), (reader.UpdatesRead, reader.ValuesReadBeforeError));
    }

    [Fact]
    public void Ownership_moves_when_the_owner_grants_a_request_and_fixed_views_refuse_requests()
    {
        using var hosts = new NetworkedHosts();
        var ana = hosts.InRoom("Ana");
        var kiwi = hosts.InRoom("Kiwi");
        var mine = ana.Service.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity)!;
        hosts.StepUntil(() => Copies(kiwi).Count == 1, "kiwi has the copy");
        var copyView = Copies(kiwi)[0].GetComponent<NetworkView>()!;

        // The template's view uses Request, so the service asks the owner: Ana's Journal gets
        // OnOwnershipRequested, notes it, and calls TransferOwnership because GrantRequests
        // defaults to true.
        copyView.RequestOwnership();
        // Both sides are awaited, since the new owner and the old one may learn of the move in
        // different steps.
        hosts.StepUntil(() => copyView.IsMine && !mine.GetComponent<NetworkView>()!.IsMine, "ownership moved");
        var id = copyView.ViewId;
        hosts.StepUntil(() => ana.Journal.Contains($"Home: ownership transferred {id} from Ana"), "ana told");
        Assert.Contains($"Home: ownership requested {id} by Kiwi", ana.Journal);
        Assert.Contains($"Home: ownership transferred {id} from Ana", kiwi.Journal);

        // The mode is set on both copies. Ana is no longer the owner, so her request would
        // otherwise be a valid one; the refusal is logged without any step.
        copyView.OwnershipTransfer = OwnershipTransfer.Fixed;
        mine.GetComponent<NetworkView>()!.OwnershipTransfer = OwnershipTransfer.Fixed;
        mine.GetComponent<NetworkView>()!.RequestOwnership();
        Assert.Contains(ana.Errors, e => e.Contains("ownership is fixed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_masters_level_load_is_followed_and_what_comes_meanwhile_reaches_the_new_scene()
    {
        using var hosts = new NetworkedHosts();
        var ana = hosts.InRoom("Ana");
        var kiwi = hosts.InRoom("Kiwi");
        ana.Service.AutomaticallySyncScene = true;
        kiwi.Service.AutomaticallySyncScene = true;

        ana.Service.LoadLevel("World");
        // Set right after the level load, so the change reaches kiwi around her own scene switch.
        // The journal's prefix is the scene active when the callback ran, which tells whether the
        // old or the new scene received it.
        ana.Service.SetRoomProperties(new PropertyTable { ["round"] = 1 });
        hosts.StepUntil(() => kiwi.Journal.Contains("World: room property round=1"), "kiwi in the world gets the property");
        Assert.Equal("World", kiwi.Host.ActiveScene.Name);
        Assert.DoesNotContain("Home: room property round=1", kiwi.Journal);
        Assert.False(kiwi.Service.IsLoadingLevel);

        // Add is used instead of InRoom so that scene following is switched on before the join.
        var late = hosts.Add("Late");
        late.Service.AutomaticallySyncScene = true;
        late.Service.ConnectUsingSettings();
        hosts.StepUntil(() => late.Service.IsConnectedAndReady, "late connected");
        late.Service.JoinRoom("Room_box1");
        hosts.StepUntil(() => late.Host.ActiveScene.Name == "World" && !late.Service.IsLoadingLevel, "late joiner follows the room's level");
        // The "Home" prefix shows that the join was reported before the host moved on to the
        // room's level.
        Assert.Contains("Home: joined Room_box1", late.Journal);
    }

    [Fact]
    public void Leaving_through_a_level_load_reports_the_leave_and_the_return_to_the_master_to_the_new_scene()
    {
        using var hosts = new NetworkedHosts();
        var ana = hosts.InRoom("Ana");
        ana.Service.LoadLevel("World");
        hosts.StepUntil(() => ana.Host.ActiveScene.Name == "World", "in the world");
        // Clearing here lets the wait below count exactly the two callbacks caused by leaving.
        ana.Journal.Clear();

        ana.Service.LeaveRoom();
        Assert.False(ana.Service.IsConnectedAndReady);
        // The load is asked for while the leave is still under way, so both callbacks must be held
        // for the new scene; "World: left" would fail the comparison.
        ana.Service.LoadLevel("Home");
        hosts.StepUntil(() => ana.Journal.Count == 2, "leave reported");
        Assert.Equal(["Home: left", "Home: master"], ana.Journal);
        Assert.True(ana.Service.IsConnectedAndReady);
    }

    [Fact]
    public void A_scene_opened_from_the_left_room_callback_hears_the_return_to_the_master()
    {
        using var hosts = new NetworkedHosts();
        var ana = hosts.InRoom("Ana");
        // Host.LoadScene switches at once, so the object created on the next line belongs to
        // World.
        ana.Host.LoadScene("World");
        ana.Host.CreateObject("way out").AddComponent<SwitchSceneOnLeftRoom>().Scene = "Home";
        ana.Journal.Clear();

        ana.Service.LeaveRoom();
        hosts.StepUntil(() => ana.Journal.Contains("Home: master"), "the home scene hears the master arrival");
        // The leave is noted in World before the callback opens Home, and the master arrival goes
        // to the Home scene's own Journal. Both write to one list, because the host's scenes share
        // it.
        Assert.Equal(["World: left", "Home: master"], ana.Journal);
    }

    /// <summary>
    /// Gives one entry per view, not per object tree. That equals the number of player copies here,
    /// since the player template has a single view.
    /// </summary>
    private static List<SceneObject> Copies(NetworkedHosts.Player player) =>
        player.Host.FindAll<NetworkView>().Select(v => v.SceneObject).ToList();
}
