namespace VrArcade.Net.Client;

/// <summary>
/// The stream keys of one view: the newest the owner sent, or the two newest a member received (a delta sent just
/// before a new key may arrive after it). Buffers grow to the values' size once and are reused.
/// </summary>
internal sealed class StreamKeys
{
    private readonly byte[][] _values = [[], []];
    private readonly int[] _lengths = new int[2];
    private readonly int[] _keys = [-1, -1];
    private int _newest;

    /// <summary>Deltas sent against the newest key; at <see cref="Protocol.StreamCodec.KeyInterval"/> the next update is a key.</summary>
    public int DeltasSinceKey { get; set; }

    public bool HasKey => _keys[_newest] >= 0;

    /// <summary>The owner: the number of its last update of the view. A member: the newest update number it delivered.</summary>
    public ushort Sequence { get; set; }

    /// <summary>A member: the owner whose update it delivered last; 0 before the first.</summary>
    public int SequenceActor { get; private set; }

    /// <summary>
    /// A member: takes an update if it is newer than the newest delivered (numbers wrap: newer is up to half the range
    /// ahead). Updates travel unreliable, so one may arrive after a later one; the older is then worthless. Numbers
    /// count per owner: another owner's update is taken only from the owner this member knows, so that the last
    /// owner's updates still on their way are dropped, and a new owner's wait until the news of it is here (or until
    /// the last sender has left the room).
    /// </summary>
    public bool TakeNewer(int actor, ushort sequence, int currentOwner, bool lastSenderGone)
    {
        if (actor == SequenceActor ? (short)(sequence - Sequence) <= 0 : actor != currentOwner && !lastSenderGone)
        {
            return false;
        }
        SequenceActor = actor;
        Sequence = sequence;
        return true;
    }

    public ushort NewestKey => (ushort)_keys[_newest];

    public ReadOnlySpan<byte> Newest => _values[_newest].AsSpan(0, _lengths[_newest]);

    /// <summary>Makes room for a new key of the given length and returns where its values go.</summary>
    public Span<byte> Store(ushort key, int length)
    {
        _newest ^= 1;
        if (_values[_newest].Length < length)
        {
            _values[_newest] = new byte[length];
        }
        _keys[_newest] = key;
        _lengths[_newest] = length;
        DeltasSinceKey = 0;
        return _values[_newest].AsSpan(0, length);
    }

    /// <summary>The values of a key still held, or an empty span.</summary>
    public ReadOnlySpan<byte> Find(ushort key)
    {
        for (var i = 0; i < 2; i++)
        {
            if (_keys[i] == key)
            {
                return _values[i].AsSpan(0, _lengths[i]);
            }
        }
        return [];
    }

    public void Forget()
    {
        _keys[0] = _keys[1] = -1;
        DeltasSinceKey = 0;
    }
}
