namespace VrArcade.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> turns its vector into a change of velocity at the next fixed step.</summary>
public enum ForceMode
{
    /// <summary>Newtons, for one fixed step: the velocity changes by force / mass x step.</summary>
    Force,

    /// <summary>Metres per second squared, for one fixed step; the mass does not matter.</summary>
    Acceleration,

    /// <summary>Newton seconds: the velocity changes by impulse / mass.</summary>
    Impulse,

    /// <summary>Metres per second, added to the velocity as it is; the mass does not matter.</summary>
    VelocityChange,
}
