using System.Numerics;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>A surface (the colliders on its object and below) a player may teleport onto, through its provider.</summary>
public sealed class TeleportationArea : Component
{
    /// <summary>The provider that carries out this area's teleports; none, and the area sends nowhere.</summary>
    public TeleportationProvider? Provider { get; set; }

    /// <summary>Asks the provider to move its rig to <paramref name="destination"/>; false when there is no provider or it cannot.</summary>
    public bool RequestTeleport(Vector3 destination) => Provider is { IsAlive: true } provider && provider.Teleport(destination);
}
