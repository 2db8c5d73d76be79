using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Game.Avatars;
using VrArcade.Game.Tests.Online;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Tests.Avatars;

/// <summary>One player picks up a crate the other owns, moves it, throws it and picks it up again, over loopback.</summary>
public sealed class NetworkedGrabbingTests
{
    private const string Crate = "Grab Table Middle/Crate A";

    [Fact]
    public void A_grab_moves_the_crate_to_the_grabber_held_everywhere_following_its_hand_and_a_release_throws_it()
    {
        using var online = RealScenes.Start();
        Player ana = online.EnterWithAvatar("Ana", nexts: 0);
        Player kiwi = online.EnterWithAvatar("Kiwi", nexts: 0);
        online.StepUntil(() => ana.PlayerObjects.Count == 2 && kiwi.PlayerObjects.Count == 2, "both see both");
        NetworkedGrabbing anasCrate = ana.Object(Crate).GetComponent<NetworkedGrabbing>()!;
        NetworkedGrabbing kiwisCrate = kiwi.Object(Crate).GetComponent<NetworkedGrabbing>()!;
        Assert.True(anasCrate.GetComponent<NetworkView>()!.IsMine);

        // The grab volume reaches the crate from just above it; the hand's own ball stays clear of it.
        Vector3 hand = kiwisCrate.Transform.Position + new Vector3(0, 0.16f, 0);
        kiwi.RightGrab(online, hand);
        online.StepUntil(() => kiwisCrate.GetComponent<NetworkView>()!.IsMine && anasCrate.isBeingHeld, "Kiwi holds the crate and owns it");
        online.StepFor(3);

        OnlineSteps.InOrder(kiwi.Lines, "Grabbed", "OnOwnership Tranferred to Crate A from Ana");
        Assert.DoesNotContain("We do not request the ownership. Already mine.", kiwi.Lines);
        OnlineSteps.InOrder(ana.Lines, "Ownership Requested for: Crate A from Kiwi", "OnOwnership Tranferred to Crate A from Ana");
        foreach (NetworkedGrabbing crate in new[] { anasCrate, kiwisCrate })
        {
            Assert.True(crate.isBeingHeld);
            Assert.True(crate.GetComponent<RigidBody>()!.IsKinematic);
            Assert.Equal(NetworkedGrabbing.HeldLayer, crate.SceneObject.Layer);
        }

        // On Ana's side the crate follows Kiwi's hand.
        for (int frame = 1; frame <= 20; frame++)
        {
            kiwi.RightGrip(hand + new Vector3(0.02f * frame, 0.01f * frame, 0), held: true);
            online.StepFor(1);
        }
        online.StepUntil(() => Vector3.Distance(kiwisCrate.Transform.Position, ana.Object(Crate).Transform.Position) < 0.01f, "Ana's crate where Kiwi's is");
        Assert.True(ana.Object(Crate).Transform.Position.X > hand.X + 0.3f);

        // A swing and a let go: the crate leaves with the hand's velocity, back on layer 9 everywhere, still Kiwi's.
        Vector3 swing = hand + new Vector3(0.4f, 0.2f, 0);
        for (int frame = 1; frame <= 5; frame++)
        {
            kiwi.RightGrip(swing + new Vector3(0, 0, 0.05f * frame), held: true);
            online.StepFor(1);
        }
        kiwi.RightGrip(swing + new Vector3(0, 0, 0.3f), held: false);
        online.StepUntil(() => !anasCrate.isBeingHeld, "Ana sees the crate let go");
        online.StepFor(2);
        Assert.Equal("Released", kiwi.Lines.Last(l => l is "Grabbed" or "Released"));
        Assert.True(kiwisCrate.GetComponent<RigidBody>()!.Velocity.Z > 1f, $"thrown at {kiwisCrate.GetComponent<RigidBody>()!.Velocity}");
        foreach (NetworkedGrabbing crate in new[] { anasCrate, kiwisCrate })
        {
            Assert.False(crate.GetComponent<RigidBody>()!.IsKinematic);
            Assert.Equal(NetworkedGrabbing.FreeLayer, crate.SceneObject.Layer);
        }
        Assert.True(kiwisCrate.GetComponent<NetworkView>()!.IsMine);

        // Grabbed again by its owner, once it lies still (where a thrown crate ends up depends on when the other
        // player's avatar, moved by the network, stands in its way): no request.
        RigidBody body = kiwisCrate.GetComponent<RigidBody>()!;
        online.StepUntil(() => body.Velocity.Length() < 0.05f && body.AngularVelocity.Length() < 0.1f, "the thrown crate at rest");
        kiwi.RightGrab(online, kiwisCrate.Transform.Position + new Vector3(0, 0.16f, 0));
        online.StepUntil(() => anasCrate.isBeingHeld, "Kiwi holds it again");
        Assert.Equal("We do not request the ownership. Already mine.", kiwi.Lines[^1]);
        Assert.Empty(ana.Problems);
        Assert.Empty(kiwi.Problems);
    }
}
