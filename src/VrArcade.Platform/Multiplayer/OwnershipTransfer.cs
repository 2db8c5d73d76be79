namespace VrArcade.Platform.Multiplayer;

/// <summary>How a network view may change owner. It travels with the view's network creation (a scene's master client declares its scene's), and the server enforces it.</summary>
public enum OwnershipTransfer
{
    /// <summary>The owner keeps it: requests and transfers are refused, and remote calls on it pass only from its owner.</summary>
    Fixed,

    /// <summary>Another client asks; the current owner decides (its ownership callbacks are told).</summary>
    Request,

    /// <summary>Another client takes it: a request moves the view at once, without asking the owner.</summary>
    Takeover,
}
