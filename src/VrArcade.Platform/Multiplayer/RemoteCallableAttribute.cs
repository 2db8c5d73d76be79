namespace VrArcade.Platform.Multiplayer;

/// <summary>
/// Marks a component method that other clients may call by name. Methods without it are never called from the
/// network, so a peer cannot reach anything the component did not offer.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallableAttribute : Attribute;
