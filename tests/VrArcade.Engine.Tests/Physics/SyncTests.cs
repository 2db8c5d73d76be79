/*
 * Leaves a scene alone until its crate sleeps, applies one change from the game's side and checks
 * that the physics took it over. Most cases move, turn or scale something and then cast a ray
 * straight down at a spot the collider covers only after the change. The layer and push cases look
 * at the crate's own motion instead. The table holds just the names, and the switch in the test
 * both makes the change and checks it.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using static VrArcade.Engine.Tests.Physics.PhysicsScene;

namespace VrArcade.Engine.Tests.Physics;

/// <summary>The sync skips bodies whose objects nobody touched: each way the game can touch one must still reach the solver.</summary>
public class SyncTests
{
    private const int Apart = 5;

    /// <summary>
    /// Each string must match a case in the switch below; one without a case would pass without
    /// checking anything.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "crate moved",
        "crate turned",
        "crate scaled",
        "crate's layer no longer meets the floor",
        "crate pushed",
        "cart's child collider moved",
        "post's parent moved",
        "block moved",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_body_left_alone_for_a_while_still_takes_what_the_game_changes(string change)
    {
        var host = new GameHost();
        // Set before the scene is built. The objects all start on layer 0, so this has no effect
        // until a case moves the crate to layer 5.
        host.Physics.SetLayerCollision(0, Apart, false);
        Floor(host);
        SceneObject crate = Box(host, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        SceneObject cart = Box(host, "Cart", new Vector3(5, 0.5f, 0), Vector3.One, body: true);
        SceneObject handle = host.CreateObject("Handle");
        // The handle starts at the cart's centre, hidden inside the larger box, so a ray can find
        // it at z = 2 only after it has been moved out.
        handle.Transform.SetParent(cart.Transform, keepWorldPose: false);
        handle.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        SceneObject holder = host.CreateObject("Holder");
        holder.Transform.Position = new Vector3(-5, 0, 0);
        SceneObject post = Box(host, "Post", new Vector3(-5, 0.5f, 0), Vector3.One);
        // The post has to stay at (-5, 0.5, 0) in the world when it is attached; the later ray
        // relies on that offset from the holder.
        post.Transform.SetParent(holder.Transform);
        SceneObject block = Box(host, "Block", new Vector3(0, 0.5f, -5), Vector3.One);
        Run(host, 3f);
        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping);

        switch (change)
        {
            case "crate moved":
                crate.Transform.Position = new Vector3(3, 0.5f, 3);
                Run(host, 0.1f);
                AssertHit(host, new Vector3(3, 5, 3), "Crate");
                break;
            case "crate turned":
                crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 4);
                Run(host, 0.1f);
                // The corner of the turned box reaches 0.71 m along x.
                AssertHit(host, new Vector3(0.65f, 5, 0), "Crate");
                break;
            case "crate scaled":
                crate.Transform.LocalScale = new Vector3(3, 1, 1);
                Run(host, 0.1f);
                // Half size 0.5 times 3 reaches x = 1.5, so 1.3 lies on the crate only once it is
                // scaled.
                AssertHit(host, new Vector3(1.3f, 5, 0), "Crate");
                break;
            case "crate's layer no longer meets the floor":
                crate.Layer = Apart;
                // Woken explicitly, so this case tests the new layer and not whether a layer
                // change alone ends sleep.
                crate.GetComponent<RigidBody>()!.WakeUp();
                Run(host, 1f);
                // The floor no longer holds the crate. A second of free fall covers nearly 5 m, so
                // it is well below -1 by now.
                Assert.True(crate.Transform.Position.Y < -1f);
                break;
            case "crate pushed":
                crate.GetComponent<RigidBody>()!.AddForce(new Vector3(4, 0, 0), ForceMode.VelocityChange);
                Run(host, 0.5f);
                // The push of 4 m/s must wake the sleeping crate and carry it more than 0.5 m in
                // half a second, despite friction with the floor.
                Assert.True(crate.Transform.Position.X > 0.5f);
                break;
            case "cart's child collider moved":
                handle.Transform.LocalPosition = new Vector3(0, 0, 2);
                Run(host, 0.1f);
                AssertHit(host, new Vector3(5, 5, 2), "Handle");
                break;
            case "post's parent moved":
                // Just the parent is touched: the post's own local pose stays the same while its
                // world position moves to z = 4.
                holder.Transform.Position = new Vector3(-5, 0, 4);
                Run(host, 0.1f);
                AssertHit(host, new Vector3(-5, 5, 4), "Post");
                break;
            case "block moved":
                block.Transform.Position = new Vector3(0, 0.5f, -8);
                Run(host, 0.1f);
                AssertHit(host, new Vector3(0, 5, -8), "Block");
                break;
        }
    }

    /// <summary>
    /// The ray runs from y = 5 down to -5 and so passes the floor's top at 0. If a change was not
    /// taken over, the hit is usually "Floor" and the name check fails.
    /// </summary>
    private static void AssertHit(GameHost host, Vector3 from, string expected)
    {
        Assert.True(host.Physics.Raycast(from, -Axes.Up, 10f, PhysicsWorld.AllLayers, out RaycastHit hit));
        Assert.Equal(expected, hit.Collider.Name);
    }
}
