/*
 * Checks the two values SpatialMix.For returns, gain and left-right pan, for a listener at the
 * origin turned to face +x.
 */
using System.Numerics;
using VrArcade.Desktop.Audio;
using VrArcade.Engine.Mathematics;

namespace VrArcade.Desktop.Tests.Audio;

public class SpatialMixTests
{
    [Fact]
    public void Sources_fade_with_distance_and_sound_from_their_side_of_the_listener()
    {
        Quaternion facingPlusX = Rotations.FromEuler(0f, 90f, 0f);

        (float near, float ahead) = SpatialMix.For(Vector3.Zero, facingPlusX, new Vector3(0.5f, 0f, 0f));
        (float far, _) = SpatialMix.For(Vector3.Zero, facingPlusX, new Vector3(10f, 0f, 0f));
        (float gone, _) = SpatialMix.For(Vector3.Zero, facingPlusX, new Vector3(100f, 0f, 0f));
        // Facing +x, the listener's right is -z.
        (_, float right) = SpatialMix.For(Vector3.Zero, facingPlusX, new Vector3(0f, 0f, -3f));
        (_, float left) = SpatialMix.For(Vector3.Zero, facingPlusX, new Vector3(0f, 0f, 3f));

        // Gain is nearly full at 0.5, faint but audible at 10, and exactly zero at 100.
        Assert.True(near > 0.95f && far < 0.1f && far > 0f && gone == 0f, $"{near} {far} {gone}");
        Assert.Equal(0f, ahead, 3);
        // Pan is positive to the right and negative to the left.
        Assert.True(right > 0.5f && left < -0.5f, $"{right} {left}");
    }
}
