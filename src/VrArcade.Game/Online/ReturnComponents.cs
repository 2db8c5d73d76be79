using VrArcade.Engine.Scene;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Online;

/// <summary>Leaves the room for the Box home scene (catalogue index 6), staying connected.</summary>
public sealed class ReturnHomeBox : Component
{
    public void LeaveRoom() => ReturnSteps.LeaveForHome(MultiplayerService.Find(Host), 6);
}

/// <summary>Leaves the room for the Espadas home scene (catalogue index 7), staying connected.</summary>
public sealed class ReturnHomeEspadas : Component
{
    public void LeaveRoom() => ReturnSteps.LeaveForHome(MultiplayerService.Find(Host), 7);
}

/// <summary>Leaves the room for the Mixto home scene (catalogue index 8), staying connected.</summary>
public sealed class ReturnHomeMixto : Component
{
    public void LeaveRoom() => ReturnSteps.LeaveForHome(MultiplayerService.Find(Host), 8);
}

/// <summary>Leaves the room for the Muros home scene (catalogue index 5), staying connected.</summary>
public sealed class ReturnHomeMuros : Component
{
    public void LeaveRoom() => ReturnSteps.LeaveForHome(MultiplayerService.Find(Host), 5);
}

/// <summary>Leaves the room and the service for the login scene at catalogue index 1.</summary>
public sealed class ReturnLoguin : Component
{
    public void LeaveRoom()
    {
        if (MultiplayerService.Find(Host) is not { } service)
        {
            return;
        }
        service.LeaveRoom();
        service.Disconnect();
        service.AutomaticallySyncScene = false;
        service.LoadLevel(1);
    }
}

/// <summary>
/// Leaves the room and, once it is left, switches straight to catalogue index 0. It answers every leave of
/// the room while its scene is open, the go-home button's too: in a scene with it, going home ends at index 0.
/// </summary>
public sealed class ReturnLoguinNormal : MultiplayerCallbackReceiver
{
    public void LeaveRoom() => Multiplayer?.LeaveRoom();

    public override void OnLeftRoom() => Host.LoadScene(0);
}

internal static class ReturnSteps
{
    public static void LeaveForHome(MultiplayerService? service, int homeSceneIndex)
    {
        if (service is null)
        {
            return;
        }
        service.LeaveRoom();
        // Off before the load, so this switch is not published to the room being left.
        service.AutomaticallySyncScene = false;
        service.LoadLevel(homeSceneIndex);
    }
}
