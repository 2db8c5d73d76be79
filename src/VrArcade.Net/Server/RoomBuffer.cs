namespace VrArcade.Net.Server;

/// <summary>
/// What a room keeps for later joiners, bounded in events and bytes: object creations, and of the buffered calls only
/// the last per view and method (a grab and its release, repeated, keep two entries, not their whole history).
/// </summary>
internal sealed class RoomBuffer(int maxEvents, int maxBytes)
{
    private readonly List<BufferedEvent> _events = [];
    private readonly Dictionary<(int ViewId, string Method), BufferedEvent> _lastCalls = [];
    private long _nextSequence = 1;

    public int Count => _events.Count;

    public int Bytes { get; private set; }

    /// <summary>
    /// Keeps <paramref name="message"/> unless the buffer would go past its bounds; a call replaces the earlier call of
    /// its view and method, which frees that one's place first. Copies the message once.
    /// </summary>
    public bool TryAdd(int senderActor, int viewId, string? method, ReadOnlySpan<byte> message)
    {
        var replaced = method is null ? null : _lastCalls.GetValueOrDefault((viewId, method));
        var count = _events.Count - (replaced is null ? 0 : 1);
        var bytes = Bytes - (replaced?.Message.Length ?? 0);
        if (count >= maxEvents || bytes + message.Length > maxBytes)
        {
            return false;
        }
        if (replaced is not null)
        {
            _events.Remove(replaced);
            Bytes -= replaced.Message.Length;
        }
        var added = new BufferedEvent(senderActor, viewId, method, _nextSequence++, message.ToArray());
        _events.Add(added);
        Bytes += added.Message.Length;
        if (method is not null)
        {
            _lastCalls[(viewId, method)] = added;
        }
        return true;
    }

    public void RemoveAll(Predicate<BufferedEvent> match)
    {
        for (var i = _events.Count - 1; i >= 0; i--)
        {
            var buffered = _events[i];
            if (match(buffered))
            {
                _events.RemoveAt(i);
                Bytes -= buffered.Message.Length;
                if (buffered.Method is not null)
                {
                    _lastCalls.Remove((buffered.ViewId, buffered.Method));
                }
            }
        }
    }

    /// <summary>The first event kept after <paramref name="sequence"/>, or null when a joiner at that point has them all.</summary>
    public BufferedEvent? After(long sequence)
    {
        int low = 0, high = _events.Count;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (_events[middle].Sequence <= sequence)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        return low < _events.Count ? _events[low] : null;
    }
}
