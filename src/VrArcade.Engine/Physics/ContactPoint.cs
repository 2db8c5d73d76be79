using System.Numerics;

namespace VrArcade.Engine.Physics;

/// <summary>One point of a contact, in world space.</summary>
/// <param name="Point">Where the two colliders touch.</param>
/// <param name="Normal">Unit direction in which the contact pushes the receiving object (away from the other collider).</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
