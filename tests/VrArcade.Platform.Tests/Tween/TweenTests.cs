/*
 * Checks the easing curves as plain functions, then the slides that use them to move a transform.
 * The curve tests compare Ease.Evaluate with hand-computed values and with its limits. The slide
 * tests start a move with Tweens.MoveLocal and advance the host's clock with RunFor, since a slide
 * of non-zero length progresses only as the host runs.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Tween;

namespace VrArcade.Platform.Tests.Tween;

public class TweenTests
{
    /// <summary>
    /// Each row is a curve, a time and the value there. InOutCubic at 0.75 gives 1 - (2 - 1.5)^3 /
    /// 2 = 0.9375, and InExpo at 0.5 gives 2^-5 = 0.03125.
    /// </summary>
    public static TheoryData<EaseCurve, float, float> Points => new()
    {
        { EaseCurve.Linear, 0.25f, 0.25f },
        { EaseCurve.InQuad, 0.5f, 0.25f },
        { EaseCurve.OutQuad, 0.5f, 0.75f },
        { EaseCurve.InOutQuad, 0.25f, 0.125f },
        { EaseCurve.InCubic, 0.5f, 0.125f },
        { EaseCurve.OutCubic, 0.5f, 0.875f },
        { EaseCurve.InOutCubic, 0.75f, 0.9375f },
        { EaseCurve.InSine, 1f / 3f, 1f - 0.8660254f },
        { EaseCurve.OutSine, 1f / 3f, 0.5f },
        { EaseCurve.InOutSine, 0.5f, 0.5f },
        { EaseCurve.InExpo, 0.5f, 0.03125f },
        { EaseCurve.OutExpo, 0.5f, 0.96875f },
        { EaseCurve.InOutExpo, 0.25f, 0.015625f },
        { EaseCurve.OutBounce, 0.5f, 0.765625f },
        { EaseCurve.InBounce, 0.5f, 0.234375f },
        { EaseCurve.InOutBounce, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Each_curve_starts_at_0_ends_at_1_and_passes_its_known_point(EaseCurve curve, float t, float expected)
    {
        // Five decimals demand a true zero: the bare exponential 2^-10 is about 0.00098 at the
        // start and would fail.
        Assert.Equal(0f, Ease.Evaluate(curve, 0f), 5);
        Assert.Equal(1f, Ease.Evaluate(curve, 1f), 5);
        Assert.Equal(expected, Ease.Evaluate(curve, t), 4);
    }

    [Fact]
    public void Back_curves_swing_past_their_ends_and_elastic_ones_overshoot()
    {
        foreach (EaseCurve curve in Enum.GetValues<EaseCurve>())
        {
            Assert.Equal(0f, Ease.Evaluate(curve, 0f), 5);
            Assert.Equal(1f, Ease.Evaluate(curve, 1f), 5);
            // Times past the end are held at the end value, so a late frame cannot push a curve
            // beyond its target.
            Assert.Equal(Ease.Evaluate(curve, 1f), Ease.Evaluate(curve, 7f));
        }
        Assert.True(Ease.Evaluate(EaseCurve.InBack, 0.2f) < 0f);
        Assert.True(Ease.Evaluate(EaseCurve.OutBack, 0.8f) > 1f);
        Assert.True(Ease.Evaluate(EaseCurve.OutElastic, 0.1f) > 1f);
        Assert.True(Ease.Evaluate(EaseCurve.InElastic, 0.9f) < 0f);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    public void A_slide_follows_its_curve_and_rests_on_its_target_at_its_time(float frame)
    {
        var host = new GameHost();
        SceneObject strip = host.CreateObject("Strip");
        strip.Transform.LocalPosition = new Vector3(10, 0, 0);
        var target = new Vector3(-90, 0, 0);

        Tweens.MoveLocal(strip.Transform, target, 0.5f, EaseCurve.OutCubic);
        host.RunFor(0.2f, frame);
        // Progress is taken from the host's clock, so the expected place follows the time really
        // simulated. At 0.2 s it is 1 - 0.6^3 = 0.784, which puts X at 10 - 78.4 = -68.4.
        float progress = Ease.Evaluate(EaseCurve.OutCubic, (float)(host.Time.Now / 0.5));
        Assert.Equal(10f - 100f * progress, strip.Transform.LocalPosition.X, 3);

        host.RunFor(0.3f, frame);
        Assert.Equal(target, strip.Transform.LocalPosition);
        Assert.False(strip.GetComponent<LocalMoveTween>()!.Enabled);
    }

    [Fact]
    public void A_slide_started_over_a_running_one_of_the_same_length_ends_on_its_own_target_and_a_zero_time_jumps()
    {
        var host = new GameHost();
        SceneObject strip = host.CreateObject("Strip");
        Tweens.MoveLocal(strip.Transform, new Vector3(100, 0, 0), 0.5f, EaseCurve.Linear);
        host.RunFor(0.2f, 0.02f);
        Tweens.MoveLocal(strip.Transform, Vector3.Zero, 0.5f, EaseCurve.InOutQuad);
        // The clock is now at 0.55 s: the first slide's time ended at 0.5 s, while the second runs
        // from 0.2 s to 0.7 s.
        host.RunFor(0.35f, 0.02f);
        Assert.Equal(1, strip.GetComponent<LocalMoveTween>()!.Running);
        host.RunFor(0.2f, 0.02f);
        Assert.Equal(Vector3.Zero, strip.Transform.LocalPosition);

        Tweens.MoveLocal(strip.Transform, new Vector3(0, 5, 0), 0f, EaseCurve.Linear);
        Assert.Equal(new Vector3(0, 5, 0), strip.Transform.LocalPosition);
    }
}
