namespace VrArcade.Platform.Xr;

/// <summary>An interactable that only raises its events: a thing to point at, touch, select and activate that does not move.</summary>
public sealed class SimpleInteractable : Interactable
{
}
