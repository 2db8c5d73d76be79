namespace VrArcade.Platform.Multiplayer;

/// <summary>How a network view may change owner.</summary>
public enum OwnershipTransfer
{
    /// <summary>The owner keeps it; requests are refused locally with a warning. Transfers by the owner still work.</summary>
    Fixed,

    /// <summary>Another client asks; the current owner decides (its ownership callbacks are told).</summary>
    Request,
}
