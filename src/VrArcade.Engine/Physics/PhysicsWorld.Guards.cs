using System.Numerics;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Where refused poses are reported; the host sets it.</summary>
    internal GameLog? Log { get; set; }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A rotation the solver can take: finite and not (nearly) zero.</summary>
    internal static bool IsUsable(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        return float.IsFinite(lengthSquared) && lengthSquared > 1e-12f;
    }

    /// <summary>
    /// True when the object's pose can go into the solver. Otherwise (a position or rotation that is not
    /// a number, a zero rotation: a bad sum, a peer's message) it is refused with one error until it
    /// mends, and the object is put back where the solver has it.
    /// </summary>
    private bool Admit(PhysicsBody body, Vector3 position, Quaternion rotation)
    {
        if (IsFinite(position) && IsUsable(rotation))
        {
            body.PoseRefused = false;
            return true;
        }
        if (!body.PoseRefused)
        {
            body.PoseRefused = true;
            Log?.Error($"'{body.Object.Name}' was given a pose that is not usable (position {position}, rotation {rotation}); the physics keeps its last pose.", body.Owner);
        }
        body.Object.Transform.SetPositionAndRotation(body.SyncedPosition, body.SyncedRotation);
        return false;
    }

    /// <summary>For a collider below its body's object: false, with one error, when its pose relative to the body is not usable.</summary>
    private bool AdmitRelative(Collider collider, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (IsFinite(position) && IsUsable(rotation) && IsFinite(scale))
        {
            collider.PoseRefused = false;
            return true;
        }
        if (!collider.PoseRefused)
        {
            collider.PoseRefused = true;
            Log?.Error($"'{collider.SceneObject.Name}' was given a pose that is not usable (position {collider.Transform.Position}, rotation {collider.Transform.Rotation}, scale {scale}); its collider keeps its last shape.", collider);
        }
        return false;
    }

    private static Quaternion ForSolver(Quaternion rotation)
    {
        float lengthSquared = rotation.LengthSquared();
        return MathF.Abs(lengthSquared - 1f) > 1e-4f ? Quaternion.Normalize(rotation) : rotation;
    }

    /// <summary>A velocity, force or other motion given to a body; false, with an error, when it is not a number.</summary>
    internal static bool AdmitMotion(Component body, string what, Vector3 value)
    {
        if (IsFinite(value))
        {
            return true;
        }
        body.Host.Log.Error($"'{body.SceneObject.Name}' was given a {what} that is not a number ({value}); it is ignored.", body);
        return false;
    }
}
