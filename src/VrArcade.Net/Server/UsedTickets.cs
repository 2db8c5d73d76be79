namespace VrArcade.Net.Server;

/// <summary>
/// The hand-over tickets a node has taken, each kept until it would have expired, so that a ticket seen on the
/// way (or kept by its client) cannot take a second player in. No more are kept than were issued for this node
/// in one ticket lifetime.
/// </summary>
internal sealed class UsedTickets
{
    private const long SweepIntervalMs = 1000;
    private readonly Dictionary<ulong, long> _expiries = [];
    private long _nextSweepMs;

    public int Count => _expiries.Count;

    /// <summary>True the first time a ticket is used; false for every use after.</summary>
    public bool TryUse(in RedeemedTicket ticket, long nowUnixMs)
    {
        if (nowUnixMs >= _nextSweepMs)
        {
            _nextSweepMs = nowUnixMs + SweepIntervalMs;
            foreach (var (id, expires) in _expiries)
            {
                if (expires < nowUnixMs)
                {
                    _expiries.Remove(id);
                }
            }
        }
        return _expiries.TryAdd(ticket.Id, ticket.ExpiresUnixMs);
    }
}
