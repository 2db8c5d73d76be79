using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Animation;

/// <summary>
/// An animation component whose default animation sends its object's children flying apart from
/// its centre, spinning and shrinking (a pre-broken object bursting).
/// </summary>
public sealed class BurstAnimation : Component
{
    private readonly List<(Transform Piece, Vector3 Start, Vector3 Direction, Vector3 Spin, Vector3 Scale)> _pieces = new();
    private float _elapsed;

    public float Duration { get; set; } = 0.8f;

    /// <summary>Distance each piece travels outwards, in metres.</summary>
    public float Spread { get; set; } = 0.6f;

    /// <summary>Degrees each piece turns over the animation.</summary>
    public float Spin { get; set; } = 270f;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        _pieces.Clear();
        foreach (Transform piece in Transform.Children)
        {
            Vector3 start = piece.LocalPosition;
            Vector3 direction = start.LengthSquared() > 1e-8f ? Vector3.Normalize(start) : Axes.Up;
            var spin = new Vector3(direction.Z, direction.X, direction.Y) * Spin;
            _pieces.Add((piece, start, direction, spin, piece.LocalScale));
        }
        _elapsed = 0f;
        IsPlaying = true;
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying)
        {
            return;
        }
        _elapsed += Time.FrameSeconds;
        float t = Duration <= 0f ? 1f : Vectors.Clamp01(_elapsed / Duration);
        float eased = 1f - (1f - t) * (1f - t);
        foreach ((Transform piece, Vector3 start, Vector3 direction, Vector3 spin, Vector3 scale) in _pieces)
        {
            if (piece.SceneObject.IsDestroyed)
            {
                continue;
            }
            // Pieces fly out and fall a little, as if thrown.
            piece.LocalPosition = start + direction * (Spread * eased) - new Vector3(0, 0.4f * t * t, 0);
            piece.LocalRotation = Rotations.FromEuler(spin * eased);
            piece.LocalScale = scale * (1f - 0.6f * t);
        }
        IsPlaying = t < 1f;
    }
}
