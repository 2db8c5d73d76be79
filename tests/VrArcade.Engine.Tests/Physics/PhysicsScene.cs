/*
 * Creates floors, boxes and balls on a given host and advances it in equal steps, so that tests
 * share one geometry and one clock. A test places its objects first and then calls the stepping
 * helper or steps the host itself. Nothing is kept here between calls; the state lives in the
 * host.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Tests.Physics;

/// <summary>Builds small physics scenes on a headless host.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    public static SceneObject Floor(GameHost host, int layer = 0)
    {
        SceneObject floor = host.CreateObject("Floor");
        floor.Layer = layer;
        // Centre at -0.5 and height 1 put the top face at y = 0, so a box standing on the floor
        // has its centre at half its own height.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return floor;
    }

    public static SceneObject Box(GameHost host, string name, Vector3 position, Vector3 size, bool trigger = false, bool body = false, int layer = 0)
    {
        SceneObject box = host.CreateObject(name);
        box.Layer = layer;
        box.Transform.Position = position;
        BoxCollider collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        if (body)
        {
            // Without this the box is a collider that gravity does not move.
            box.AddComponent<RigidBody>();
        }
        return box;
    }

    public static SceneObject Ball(GameHost host, string name, Vector3 position, float radius, int layer = 0)
    {
        SceneObject ball = host.CreateObject(name);
        ball.Layer = layer;
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>().Radius = radius;
        ball.AddComponent<RigidBody>();
        return ball;
    }

    /// <summary>Steps fixed-step frames for <paramref name="seconds"/> of game time.</summary>
    public static void Run(GameHost host, float seconds)
    {
        // Rounded because a quotient such as 0.1 / 0.02 may land just under 5 in floating point,
        // and a bare cast would then drop a step.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            host.Step(Step);
        }
    }
}
