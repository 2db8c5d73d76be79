/*
 * Keeps the last four poses and their times in a ring. Each sample at a later time overwrites the
 * oldest slot and measures both velocities anew, from the oldest pose held to the newest.
 */
using System.Numerics;

namespace VrArcade.Platform.Xr;

/// <summary>A hand's pose over its last few frames, for the velocity a let-go object leaves with.</summary>
internal sealed class HandMotion
{
    private const int Frames = 4;
    private readonly Vector3[] _positions = new Vector3[Frames];
    private readonly Quaternion[] _rotations = new Quaternion[Frames];
    private readonly double[] _times = new double[Frames];
    private int _count;
    private int _next;

    public Vector3 Velocity { get; private set; }

    public Vector3 AngularVelocity { get; private set; }

    public void Sample(Vector3 position, Quaternion rotation, double now)
    {
        if (_count > 0 && now <= _times[Newest])
        {
            // A frame of zero length moves nothing in time: keep the pose, not a new sample.
            _positions[Newest] = position;
            _rotations[Newest] = rotation;
            // The velocities stay as last measured. Times in the ring thus strictly rise, so
            // Measure has a positive span to divide by.
            return;
        }
        _positions[_next] = position;
        _rotations[_next] = rotation;
        _times[_next] = now;
        _next = (_next + 1) % Frames;
        _count = Math.Min(_count + 1, Frames);
        Measure();
    }

    private int Newest => (_next + Frames - 1) % Frames;

    /// <summary>
    /// Once the ring is full, the next slot to overwrite holds the oldest pose: after five samples
    /// that is slot 1, and slot 0 is the newest.
    /// </summary>
    private int Oldest => _count < Frames ? 0 : _next;

    private void Measure()
    {
        if (_count < 2)
        {
            Velocity = AngularVelocity = Vector3.Zero;
            return;
        }
        int newest = Newest;
        int oldest = Oldest;
        float seconds = (float)(_times[newest] - _times[oldest]);
        Velocity = (_positions[newest] - _positions[oldest]) / seconds;
        Quaternion turn = _rotations[newest] * Quaternion.Inverse(_rotations[oldest]);
        // A quaternion and its negative are the same rotation; a non-negative W picks the shorter
        // way round, so 350 degrees counts as 10 the other way.
        if (turn.W < 0f)
        {
            turn = -turn;
        }
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sin = axis.Length();
        // The vector's length is the sine of half the angle, hence the doubling: a quarter turn in
        // 0.05 s gives about 31.4 rad/s. Near zero there is no usable axis.
        AngularVelocity = sin < 1e-6f ? Vector3.Zero : axis / sin * (2f * MathF.Atan2(sin, turn.W) / seconds);
    }
}
