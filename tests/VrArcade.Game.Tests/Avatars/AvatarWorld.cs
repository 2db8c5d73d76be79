using System.Numerics;
using System.Reflection;
using VrArcade.Engine.Scene;
using VrArcade.Game.Avatars;
using VrArcade.Game.Tests.Online;
using VrArcade.Net.Protocol;
using VrArcade.Platform.Multiplayer;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Tests.Avatars;

/// <summary>Steps of players who choose an avatar at the home room's corner and meet in the Box world, and what they see.</summary>
internal static class AvatarWorld
{
    public const string World = "World_Box_Multiplayer";
    public const string NextButton = "Avatar Corner/Platform/Controls/Next Button";
    public const string PreviousButton = "Avatar Corner/Platform/Controls/Previous Button";

    public static readonly string[] Models = ["Avatar Robot", "Avatar Orb", "Avatar Knight", "Avatar Alien"];

    /// <summary>Logs in, presses the corner's next button <paramref name="nexts"/> times and enters the Box world.</summary>
    public static Player EnterWithAvatar(this OnlinePlayers online, Player player, string nickname, int nexts)
    {
        online.LogInReal(player, nickname, "HomeScene");
        for (int i = 0; i < nexts; i++)
        {
            player.Press(NextButton);
        }
        player.Press(RealScenes.BoxEnter);
        online.StepUntil(() => player.Scene == World && player.PlayerObjects.Any(v => v.IsMine), $"{nickname} in the Box world");
        return player;
    }

    public static Player EnterWithAvatar(this OnlinePlayers online, string nickname, int nexts) =>
        online.EnterWithAvatar(online.Add("Login"), nickname, nexts);

    /// <summary>The copy, in <paramref name="viewer"/>'s world, of the player object that <paramref name="owner"/> made.</summary>
    public static NetworkView CopyOf(this Player viewer, Player owner) => viewer.CopyOf(owner.Service.LocalPlayer.ActorNumber);

    public static NetworkView CopyOf(this Player viewer, int ownerActor) =>
        Assert.Single(viewer.PlayerObjects, v => v.CreatorActorNumber == ownerActor);

    /// <summary>The names of the avatar models a copy wears now (its rig holds their roots).</summary>
    public static List<string> WornModels(this NetworkView copy)
    {
        var worn = new List<string>();
        foreach (Transform child in copy.Transform.FindPath("XR Origin")!.Children)
        {
            if (child.SceneObject.GetComponent<AvatarHolder>() is not null && !child.SceneObject.IsDestroyed)
            {
                worn.Add(child.SceneObject.Name);
            }
        }
        return worn;
    }

    public static Transform Part(this NetworkView copy, string path) => copy.Transform.FindPath(path)!;

    /// <summary>The six synchronised transforms of a player object, world pose of the root and local poses of the rest.</summary>
    public static (Vector3, Quaternion)[] Pose(this NetworkView copy) =>
    [
        (copy.Transform.Position, copy.Transform.Rotation),
        (copy.Part("Avatar").LocalPosition, copy.Part("Avatar").LocalRotation),
        (copy.Part("Avatar/Head").LocalPosition, copy.Part("Avatar/Head").LocalRotation),
        (copy.Part("Avatar/Body").LocalPosition, copy.Part("Avatar/Body").LocalRotation),
        (copy.Part("Avatar/Left Hand").LocalPosition, copy.Part("Avatar/Left Hand").LocalRotation),
        (copy.Part("Avatar/Right Hand").LocalPosition, copy.Part("Avatar/Right Hand").LocalRotation),
    ];

    /// <summary>The 14 values of a pose update for <paramref name="pose"/> with no motion.</summary>
    public static object[] StillUpdate((Vector3 Position, Quaternion Rotation)[] pose) =>
    [
        pose[0].Position, Vector3.Zero, pose[0].Rotation,
        pose[1].Position, Vector3.Zero, pose[1].Rotation,
        pose[2].Rotation,
        pose[3].Rotation,
        pose[4].Position, Vector3.Zero, pose[4].Rotation,
        pose[5].Position, Vector3.Zero, pose[5].Rotation,
    ];

    /// <summary>
    /// Hands one update of typed values to the copy's pose stream as the service would on reading it, sent
    /// <paramref name="lagSeconds"/> before now by the service clock.
    /// </summary>
    public static void Deliver(this Player viewer, NetworkView copy, float lagSeconds, params object[] values)
    {
        var writer = new WireWriter();
        foreach (object value in values)
        {
            WireValues.Write(writer, value);
        }
        var stream = new NetworkStream();
        s_beginReading(stream, writer.WrittenSpan);
        var info = new StreamInfo(copy, copy.Owner, viewer.Service.Time - lagSeconds);
        copy.GetComponent<MultiplayerVRSynchronization>()!.OnSerializeNetworkView(stream, info);
    }

    private delegate void BeginReading(NetworkStream stream, ReadOnlySpan<byte> values);

    private static readonly BeginReading s_beginReading = typeof(NetworkStream)
        .GetMethod("BeginReading", BindingFlags.Instance | BindingFlags.NonPublic)!
        .CreateDelegate<BeginReading>();

    /// <summary>
    /// Reaches the player's own right hand to a world point, open, until its grab volume hovers something, then
    /// squeezes: a grip selects only as it goes down on a hovered interactable, and the volume hears of what it
    /// touches at the next physics step, which a frame need not hold.
    /// </summary>
    public static void RightGrab(this Player player, OnlinePlayers online, Vector3 at)
    {
        player.RightGrip(at, held: false);
        XrRig rig = player.CopyOf(player).Part("XR Origin").SceneObject.GetComponent<XrRig>()!;
        DirectInteractor volume = rig.RightHand.SceneObject.GetComponentInChildren<DirectInteractor>()!;
        online.StepUntil(() => volume.Hovered is not null, "the right hand over something to grab");
        player.RightGrip(at, held: true);
    }

    /// <summary>Puts the player's own right controller on a world point and holds its grip (or lets go).</summary>
    public static void RightGrip(this Player player, Vector3 at, bool held)
    {
        XrRig rig = player.CopyOf(player).Part("XR Origin").SceneObject.GetComponent<XrRig>()!;
        rig.RightHand.Transform.Position = at;
        rig.RightHand.InputDevice.IsValid = true;
        rig.RightHand.GripPressed = held;
    }
}
