using System.Numerics;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Persistence;
using VrArcade.Engine.Ui;
using VrArcade.Game.Tests.Online;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Tests.Avatars;

/// <summary>Players who chose their avatars at the home room's corner meet in the Box world over loopback.</summary>
public sealed class PlayersInWorldTests
{
    [Fact]
    public void Every_copy_wears_its_owners_choice_and_name_a_late_joiner_included_and_only_the_own_copy_keeps_its_rig()
    {
        using var online = RealScenes.Start();
        Player ana = online.EnterWithAvatar("Ana", nexts: 2);
        Player kiwi = online.EnterWithAvatar("Kiwi", nexts: 1);
        Player lea = online.EnterWithAvatar("Lea", nexts: 0);
        Player[] players = [ana, kiwi, lea];
        string[] chosen = [AvatarWorld.Models[2], AvatarWorld.Models[1], AvatarWorld.Models[0]];
        // A copy is dressed by the buffered call in the frame it arrives, and set up (name tag, rig, layers) at its
        // own first frame, the frame after.
        online.StepUntil(
            () => players.All(p => p.PlayerObjects.Count == 3 && players.All(o => p.CopyOf(o).WornModels().Count == 1 && NameTag(p.CopyOf(o)) == o.Service.NickName)),
            "every copy dressed and named");

        for (int o = 0; o < players.Length; o++)
        {
            foreach (Player viewer in players)
            {
                NetworkView copy = viewer.CopyOf(players[o]);
                bool own = viewer == players[o];
                Assert.Equal([chosen[o]], copy.WornModels());
                // The model's head hangs on the avatar's head, sitting exactly on it.
                Assert.Equal(Vector3.Zero, copy.Part("Avatar/Head/Head").LocalPosition);
                Assert.Equal(players[o].Service.NickName, NameTag(copy));
                Assert.Equal(own, copy.Part("XR Origin").SceneObject.ActiveSelf);
                Assert.Equal((6, 7), (copy.Part("Avatar/Head").SceneObject.Layer, copy.Part("Avatar/Body").SceneObject.Layer));
                Assert.Equal(own ? (0, 0) : (14, 15), (copy.Part("Avatar/Left Hand").SceneObject.Layer, copy.Part("Avatar/Right Hand").SceneObject.Layer));
                Assert.Equal(own, copy.Part("Avatar").SceneObject.GetComponent<AudioListener>() is not null);
            }
        }
        OnlineSteps.InOrder(ana.Lines, "Avatar selection number: 2", "Found 1 teleportation area. ");
        OnlineSteps.InOrder(lea.Lines, "Avatar selection number: 0");
        Assert.All(players, p => Assert.Empty(p.Problems));
    }

    private static string NameTag(NetworkView copy) => copy.Part("Avatar/Name Tag/Text").SceneObject.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_choice_survives_a_restart_of_the_game()
    {
        string profile = Path.Combine(Path.GetTempPath(), $"avatar-profile-{Guid.NewGuid():N}.prefs");
        try
        {
            using var online = RealScenes.Start();
            Player first = online.Add("Login", PreferenceStore.Open(profile, new GameLog()));
            online.LogInReal(first, "Ana", "HomeScene");
            first.Press(AvatarWorld.PreviousButton);
            Assert.Contains("3", first.Lines);
            online.StepFor(2);
            online.Quit(first);

            Player again = online.Add("Login", PreferenceStore.Open(profile, new GameLog()));
            Player kiwi = online.EnterWithAvatar("Kiwi", nexts: 0);
            online.EnterWithAvatar(again, "Ana", nexts: 0);
            online.StepUntil(() => kiwi.PlayerObjects.Count == 2 && kiwi.CopyOf(again).WornModels().Count == 1, "Kiwi sees Ana dressed");

            OnlineSteps.InOrder(again.Lines, "Stored avatar selection number: 3", "3", "Avatar selection number: 3");
            Assert.Equal([AvatarWorld.Models[3]], kiwi.CopyOf(again).WornModels());
        }
        finally
        {
            File.Delete(profile);
        }
    }

    // Each frame covers a rate-th of the gap measured at the last update, whatever the frame rate; updates coming
    // faster than a rate of frames close the same share of the gap each time, down to the last bit.
    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    public void A_remote_copy_comes_exactly_onto_a_still_owners_pose(float frameSeconds)
    {
        using var online = RealScenes.Start();
        online.FrameSeconds = frameSeconds;
        Player ana = online.EnterWithAvatar("Ana", nexts: 0);
        Player kiwi = online.EnterWithAvatar("Kiwi", nexts: 0);
        online.StepUntil(() => kiwi.PlayerObjects.Count == 2 && ana.PlayerObjects.Count == 2, "both see both");
        NetworkView own = ana.CopyOf(ana);
        var rig = own.Part("XR Origin").SceneObject.GetComponent<Platform.Xr.XrRig>()!;
        rig.PlaceHead(new Vector3(0.1f, 1.55f, 0.05f), Engine.Mathematics.Rotations.FromEuler(10, 35, 0));
        rig.PlaceHand(Platform.Xr.HandSide.Left, new Vector3(-0.3f, 1.2f, 0.35f), Engine.Mathematics.Rotations.FromEuler(0, 0, 30));
        rig.PlaceHand(Platform.Xr.HandSide.Right, new Vector3(0.25f, 1.1f, 0.45f), Engine.Mathematics.Rotations.FromEuler(-20, 10, 0));
        online.StepFor(60);
        Assert.True(Vector3.Distance(own.Part("Avatar").Position, rig.Head.Transform.Position) < 1e-4f);
        // The driver's halving leaves the last bits of a world pose turned local flickering: stopping it, Ana stands still.
        own.Part("XR Origin").SceneObject.GetComponent<Game.Avatars.AvatarInputConverter>()!.Enabled = false;

        NetworkView seen = kiwi.CopyOf(ana);
        online.StepUntil(() => own.Pose().SequenceEqual(seen.Pose()), "Kiwi's copy of Ana exactly on her pose");
        online.StepFor(30);
        Assert.Equal(own.Pose(), seen.Pose());
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void A_remote_copy_covers_a_rate_th_of_the_gap_a_frame_pushed_on_by_the_lag_and_snaps_after_enabling(float frameSeconds)
    {
        using var online = RealScenes.Start();
        Player ana = online.EnterWithAvatar("Ana", nexts: 0);
        Player kiwi = online.EnterWithAvatar("Kiwi", nexts: 0);
        online.StepUntil(() => kiwi.PlayerObjects.Count == 2, "Kiwi sees Ana");
        online.StepFor(20);
        // Ana stops sending, so only the updates handed over below move Kiwi's copy of her.
        ana.Service.SerializationRate = 0;
        online.StepFor(5);
        Assert.Equal(10, kiwi.Service.SerializationRate);
        NetworkView copy = kiwi.CopyOf(ana);
        var pose = copy.Pose();

        // One unit away along x at the moment of reading: 0.1 a frame, there after the tenth frame.
        object[] update = AvatarWorld.StillUpdate(pose);
        update[8] = pose[4].Item1 + Vector3.UnitX;
        kiwi.Deliver(copy, 0f, update);
        for (int frame = 1; frame <= 10; frame++)
        {
            kiwi.Host.Step(frameSeconds);
            float covered = copy.Part("Avatar/Left Hand").LocalPosition.X - pose[4].Item1.X;
            Assert.Equal(0.1f * frame, covered, 4);
        }
        Assert.Equal(pose[4].Item1 + Vector3.UnitX, copy.Part("Avatar/Left Hand").LocalPosition);

        // A lag of 0.05 s with a direction of (0.2, 0, 0) puts the target 0.01 further along x.
        pose = copy.Pose();
        update = AvatarWorld.StillUpdate(pose);
        update[12] = new Vector3(0.2f, 0, 0);
        kiwi.Deliver(copy, 0.05f, update);
        for (int frame = 0; frame < 10; frame++)
        {
            kiwi.Host.Step(frameSeconds);
        }
        Assert.Equal(pose[5].Item1.X + 0.01f, copy.Part("Avatar/Right Hand").LocalPosition.X, 4);

        // A rotation within the equality threshold gets no angle and is taken as it is at the next frame.
        pose = copy.Pose();
        update = AvatarWorld.StillUpdate(pose);
        Quaternion nearly = pose[2].Item2 * Engine.Mathematics.Rotations.FromEuler(0, 0.05f, 0);
        update[6] = nearly;
        kiwi.Deliver(copy, 0f, update);
        kiwi.Host.Step(frameSeconds);
        Assert.Equal(Quaternion.Normalize(nearly), copy.Part("Avatar/Head").LocalRotation);

        // Enabled again, the next update is taken at once, without smoothing.
        var sync = copy.GetComponent<Game.Avatars.MultiplayerVRSynchronization>()!;
        sync.Enabled = false;
        sync.Enabled = true;
        pose = copy.Pose();
        update = AvatarWorld.StillUpdate(pose);
        update[0] = pose[0].Item1 + new Vector3(3, 0, 0);
        update[8] = pose[4].Item1 + new Vector3(0, 0.5f, 0);
        kiwi.Deliver(copy, 0.2f, update);
        Assert.Equal(pose[0].Item1 + new Vector3(3, 0, 0), copy.Transform.Position);
        Assert.Equal(pose[4].Item1 + new Vector3(0, 0.5f, 0), copy.Part("Avatar/Left Hand").LocalPosition);
        kiwi.Host.Step(frameSeconds);
        Assert.Equal(pose[0].Item1 + new Vector3(3, 0, 0), copy.Transform.Position);
        Assert.Empty(kiwi.Problems);
    }
}
