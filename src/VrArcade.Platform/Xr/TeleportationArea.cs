using System.Numerics;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>A surface (the colliders on its object and below) a player may teleport onto, through its provider.</summary>
public sealed class TeleportationArea : Component
{
    /// <summary>The provider that carries out this area's teleports; when none is set, the host's first active one (the local player's rig).</summary>
    public TeleportationProvider? Provider { get; set; }

    /// <summary>The provider a request goes to now, or null.</summary>
    public TeleportationProvider? CurrentProvider => Provider ?? FirstActiveProvider();

    /// <summary>Asks the provider to move its rig to <paramref name="destination"/>; false when there is no provider or it cannot.</summary>
    public bool RequestTeleport(Vector3 destination) => CurrentProvider is { IsAlive: true } provider && provider.Teleport(destination);

    private TeleportationProvider? FirstActiveProvider()
    {
        IReadOnlyList<TeleportationProvider> providers = Host.ComponentsOfKind<TeleportationProvider>();
        for (int i = 0; i < providers.Count; i++)
        {
            if (providers[i].IsActiveAndEnabled)
            {
                return providers[i];
            }
        }
        return null;
    }
}
