namespace VrArcade.LoadTest;

internal interface IBot
{
    bool Ready { get; }

    long Sent { get; }

    long Received { get; }

    int PoseBytes { get; }

    void Start();

    /// <summary>Polls, and sends the pose when it is due; latencies go to <paramref name="histogram"/> while measuring.</summary>
    void Tick(double nowMs, bool measuring, LatencyHistogram histogram);

    void Stop();
}
