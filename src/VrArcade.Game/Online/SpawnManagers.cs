using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Online;

/// <summary>Creates the local player's networked player object at one of the spawn points, drawn at random.</summary>
public sealed class SpawnManager : MultiplayerCallbackReceiver
{
    public const string GenericVRPlayerTemplate = "Generic VR Player";

    public Transform[] spawnPositions = null!;

    protected override void OnFirstFrame() => SpawnPlayer();

    private void SpawnPlayer()
    {
        Vector3 position;
        if (spawnPositions.Length == 0)
        {
            // A scene without spawn points still lets the player in, where the spawner stands.
            Log.Error($"SpawnManager on '{Name}' has no spawn positions; the player starts at the spawner.", this);
            position = Transform.Position;
        }
        else
        {
            // Every point can be drawn, the last one included.
            int randomSpawnPoint = Host.Random.Range(0, spawnPositions.Length);
            position = spawnPositions[randomSpawnPoint].Position;
        }
        Multiplayer?.Instantiate(GenericVRPlayerTemplate, position, Quaternion.Identity, 0, null);
    }
}

/// <summary>Creates the local player's networked player object at one fixed point, only while connected.</summary>
public sealed class SpawnManagerN : Component
{
    public ObjectTemplate GenericVRPlayerPrefab = null!;
    public Vector3 spawnPosition;

    protected override void OnFirstFrame()
    {
        if (MultiplayerService.Find(Host) is not { IsConnectedAndReady: true } service)
        {
            return;
        }
        service.Instantiate(GenericVRPlayerPrefab.Name, spawnPosition, Quaternion.Identity, 0, null);
    }
}
