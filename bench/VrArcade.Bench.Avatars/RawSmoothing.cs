/*
 * Gives the smoothing benchmark its lower reference: the same kind of stepping towards targets,
 * with no scene objects involved. Every player's values lie flat in shared arrays, so 19 players
 * make 76 positions and 114 rotations. Step renews the targets on every ninth frame and moves each
 * value a fixed distance on every frame.
 */
using System.Numerics;
using VrArcade.Engine.Mathematics;

namespace VrArcade.Bench.Avatars;

/// <summary>The smoothing's arithmetic for 19 players on plain arrays: 4 move-towards and 6 rotate-towards each, no transforms.</summary>
internal sealed class RawSmoothing
{
    private readonly Vector3[] _positions;
    private readonly Vector3[] _targets;
    private readonly Quaternion[] _rotations;
    private readonly Quaternion[] _targetRotations;

    public RawSmoothing(int players)
    {
        _positions = new Vector3[players * 4];
        _targets = new Vector3[players * 4];
        _rotations = new Quaternion[players * 6];
        _targetRotations = new Quaternion[players * 6];
        // A default quaternion is all zeros and no rotation at all, so the turning has to start
        // from identity.
        Array.Fill(_rotations, Quaternion.Identity);
    }

    public void Step(int frame)
    {
        // The target rotations are also zeros until this branch has run, so the first call must
        // pass a multiple of 9; the benchmark starts at 0.
        if (frame % 9 == 0)
        {
            float sway = MathF.Sin(frame * 0.02f);
            for (int i = 0; i < _targets.Length; i++)
            {
                _targets[i] = new Vector3(sway, 1.6f, i * 0.01f);
            }
            for (int i = 0; i < _targetRotations.Length; i++)
            {
                _targetRotations[i] = Rotations.FromEuler(0, 40 * sway, 0);
            }
        }
        for (int i = 0; i < _positions.Length; i++)
        {
            _positions[i] = Vectors.MoveTowards(_positions[i], _targets[i], 0.01f);
        }
        for (int i = 0; i < _rotations.Length; i++)
        {
            _rotations[i] = Rotations.RotateTowards(_rotations[i], _targetRotations[i], 0.5f);
        }
    }
}
