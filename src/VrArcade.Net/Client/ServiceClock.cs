using System.Diagnostics;

namespace VrArcade.Net.Client;

/// <summary>
/// Estimates the server's clock from ping round trips: each answer gives an offset, trusted more the shorter
/// its round trip; the best of the recent answers wins, so one slow answer cannot move the clock.
/// </summary>
internal sealed class ServiceClock
{
    private const int Window = 16;
    private readonly long _startTicks = Stopwatch.GetTimestamp();
    private readonly double[] _offsets = new double[Window];
    private readonly double[] _roundTrips = new double[Window];
    private int _samples;
    private double _offset;

    public double LocalTime => Stopwatch.GetElapsedTime(_startTicks).TotalSeconds;

    public double ServiceTime => LocalTime + _offset;

    public double RoundTripTime { get; private set; }

    public int Samples => _samples;

    public void Reset()
    {
        _samples = 0;
        _offset = 0;
        RoundTripTime = 0;
    }

    /// <summary>The welcome's time, before any round trip is known.</summary>
    public void SetRough(double serverTime)
    {
        if (_samples == 0)
        {
            _offset = serverTime - LocalTime;
        }
    }

    public void AddSample(double sentLocal, double serverTime)
    {
        var now = LocalTime;
        var roundTrip = Math.Max(0, now - sentLocal);
        var slot = _samples % Window;
        _offsets[slot] = serverTime + roundTrip / 2 - now;
        _roundTrips[slot] = roundTrip;
        _samples++;
        var best = 0;
        var count = Math.Min(_samples, Window);
        for (var i = 1; i < count; i++)
        {
            if (_roundTrips[i] < _roundTrips[best])
            {
                best = i;
            }
        }
        _offset = _offsets[best];
        RoundTripTime = roundTrip;
    }
}
