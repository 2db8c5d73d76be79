using VrArcade.Engine.Scene;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Interaction;

/// <summary>Names its networked object after its owner's actor number, so each player's objects can be told apart.</summary>
public sealed class ChangeName : Component
{
    protected override void OnFirstFrame()
    {
        int actor = GetComponent<NetworkView>()!.OwnerActorNumber;
        SceneObject.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "ActorNumber {0}", actor);
    }
}
