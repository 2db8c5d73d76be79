using System.Numerics;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Tween;

/// <summary>
/// Slides its object's local position towards targets over time, on the host's clock (so it runs
/// headless too). Several slides may run at once; each writes in the order it was started, so the
/// latest one decides where the object is. Added by <see cref="Tweens.MoveLocal"/>; switches
/// itself off while it has nothing to do.
/// </summary>
public sealed class LocalMoveTween : Component
{
    private readonly List<Slide> _slides = new(2);

    /// <summary>Slides still under way.</summary>
    public int Running => _slides.Count;

    internal void Start(Vector3 target, float seconds, EaseCurve curve)
    {
        if (!float.IsFinite(seconds) || !float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            throw new ArgumentException("A slide needs a finite target and time.");
        }
        _slides.Add(new Slide(Transform.LocalPosition, target, Time.Now, MathF.Max(0f, seconds), curve));
        Enabled = true;
        if (seconds <= 0f)
        {
            Advance();
        }
    }

    protected override void OnFrame() => Advance();

    private void Advance()
    {
        double now = Time.Now;
        for (int i = 0; i < _slides.Count; i++)
        {
            Slide slide = _slides[i];
            float t = slide.Seconds <= 0f ? 1f : (float)((now - slide.StartedAt) / slide.Seconds);
            Transform.LocalPosition = t >= 1f ? slide.To : Vector3.Lerp(slide.From, slide.To, Ease.Evaluate(slide.Curve, t));
            if (t >= 1f)
            {
                _slides.RemoveAt(i);
                i--;
            }
        }
        if (_slides.Count == 0)
        {
            Enabled = false;
        }
    }

    private readonly record struct Slide(Vector3 From, Vector3 To, double StartedAt, float Seconds, EaseCurve Curve);
}
