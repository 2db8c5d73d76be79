namespace VrArcade.Net.Server;

/// <summary>
/// When the waiting stream batches go: on a fixed beat, at the end of the last loop pass before each beat, so that no
/// update waits longer than one interval as long as the passes come as often as the last one. An interval of 0 sends
/// at every pass. After a stall longer than an interval the beat starts again from then, rather than catching up.
/// </summary>
internal struct FlushCadence(long intervalTicks)
{
    private long _nextTicks;

    /// <summary>Whether this pass, ending at <paramref name="nowTicks"/> with the next expected <paramref name="nextPassTicks"/> later, is the one to flush; moves the beat on if so.</summary>
    public bool TakeDue(long nowTicks, long nextPassTicks)
    {
        if (nowTicks + nextPassTicks <= _nextTicks)
        {
            return false;
        }
        _nextTicks = nowTicks - _nextTicks < intervalTicks ? _nextTicks + intervalTicks : nowTicks + intervalTicks;
        return true;
    }
}
