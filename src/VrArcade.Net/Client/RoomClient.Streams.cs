using LiteNetLib;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Client;

/// <summary>
/// Serialization updates on the wire: a key now and then and between keys deltas against the newest one
/// (<see cref="StreamCodec"/>), all unreliable: a delta whose key was lost is dropped, never decoded against another
/// key, and the next key comes within <see cref="StreamCodec.KeyInterval"/> updates. Updates whose values have no
/// fixed size go as they are. Each update carries its view's number, and a member delivers only an update newer than
/// the newest it has of that view: order is judged per view, so one player's update overtaken by another's is kept.
/// </summary>
public sealed partial class RoomClient
{
    private readonly Dictionary<int, StreamKeys> _sentKeys = new();
    private readonly Dictionary<int, StreamKeys> _receivedKeys = new();
    private readonly WireWriter _codedWriter = new(256);
    private readonly byte[] _codeScratch = new byte[StreamCodec.MaxCodedBytes];
    private readonly byte[] _valuesScratch = new byte[StreamCodec.MaxValuesBytes];
    private int _streamViewId;
    private StreamKeys? _streamKeys;
    private double _streamSentTime;
    private int _streamValuesStart;
    private int _keyCounter;

    /// <summary>Deltas dropped because the key they were made against was not (yet) here.</summary>
    public long UndecodableStreamUpdates { get; private set; }

    /// <summary>Starts a serialization update of a view; write the typed values into the writer, then call <see cref="SendStream"/>.</summary>
    public WireWriter BeginStream(int viewId)
    {
        _streamWriter.Reset();
        _streamViewId = viewId;
        _streamSentTime = ServiceTime;
        if (!_sentKeys.TryGetValue(viewId, out var keys))
        {
            keys = new StreamKeys();
            _sentKeys[viewId] = keys;
        }
        keys.Sequence++;
        _streamKeys = keys;
        StreamMessage.WriteHeader(_streamWriter, viewId, LocalPlayer.ActorNumber, keys.Sequence, _streamSentTime);
        _streamValuesStart = _streamWriter.Length;
        _streamOpen = true;
        return _streamWriter;
    }

    /// <summary>Sends the update begun with <see cref="BeginStream"/>; returns its size in bytes.</summary>
    public int SendStream()
    {
        if (!_streamOpen)
        {
            throw new InvalidOperationException("SendStream without BeginStream");
        }
        _streamOpen = false;
        if (State != ClientState.InRoom || _peer is null)
        {
            return 0;
        }
        if (_streamWriter.Length > ProtocolInfo.MaxStreamMessageBytes)
        {
            _log.Error($"stream update of {_streamWriter.Length} bytes is larger than {ProtocolInfo.MaxStreamMessageBytes}; not sent");
            return 0;
        }
        var values = _streamWriter.WrittenSpan[_streamValuesStart..];
        var keys = _streamKeys!;
        var sent = TrySendDelta(keys, values) || TrySendKey(keys, values) ? _codedWriter.Length : SendPlain(keys);
        Flush();
        return sent;
    }

    /// <summary>A delta while the newest key is young and the delta is no larger than a key would be.</summary>
    private bool TrySendDelta(StreamKeys keys, ReadOnlySpan<byte> values)
    {
        if (!keys.HasKey || keys.DeltasSinceKey >= StreamCodec.KeyInterval || keys.Newest.Length != values.Length)
        {
            return false;
        }
        var length = StreamCodec.EncodeDelta(values, keys.Newest, _codeScratch);
        if (length >= values.Length - values.Length / 16)
        {
            return false;
        }
        _codedWriter.Reset();
        new StreamDeltaMessage(_streamViewId, LocalPlayer.ActorNumber, keys.Sequence, _streamSentTime, keys.NewestKey, _codeScratch.AsSpan(0, length)).Write(_codedWriter);
        _peer!.Send(_codedWriter.WrittenSpan, ProtocolInfo.StreamChannel, DeliveryMethod.Unreliable);
        keys.DeltasSinceKey++;
        return true;
    }

    private bool TrySendKey(StreamKeys keys, ReadOnlySpan<byte> values)
    {
        if (!StreamCodec.TryPackKey(values, _codeScratch, out var length))
        {
            return false;
        }
        // The actor's number in the key's high byte keeps a new owner's keys apart from the last owner's.
        var key = (ushort)(((LocalPlayer.ActorNumber & 0xFF) << 8) | (++_keyCounter & 0xFF));
        values.CopyTo(keys.Store(key, values.Length));
        _codedWriter.Reset();
        new StreamKeyMessage(_streamViewId, LocalPlayer.ActorNumber, keys.Sequence, _streamSentTime, key, _codeScratch.AsSpan(0, length)).Write(_codedWriter);
        _peer!.Send(_codedWriter.WrittenSpan, ProtocolInfo.StreamChannel, DeliveryMethod.Unreliable);
        return true;
    }

    private int SendPlain(StreamKeys keys)
    {
        keys.Forget();
        _peer!.Send(_streamWriter.WrittenSpan, ProtocolInfo.StreamChannel, DeliveryMethod.Unreliable);
        return _streamWriter.Length;
    }

    /// <summary>A newcomer holds none of this client's keys: the next update of every view is a key.</summary>
    private void SendKeysNext()
    {
        foreach (var keys in _sentKeys.Values)
        {
            keys.DeltasSinceKey = StreamCodec.KeyInterval;
        }
    }

    private void ForgetStreamKeys()
    {
        _sentKeys.Clear();
        _receivedKeys.Clear();
    }

    /// <summary>View ids never come back within a room, but over a long session their records would pile up.</summary>
    private void ForgetStreamKeys(NetObjectInfo removed)
    {
        foreach (var view in removed.Views)
        {
            _sentKeys.Remove(view.ViewId);
            _receivedKeys.Remove(view.ViewId);
        }
    }

    private void OnStream(ref WireReader reader)
    {
        var update = StreamMessage.Read(ref reader);
        if (CurrentRoom is not null && TakeNewer(Received(update.ViewId), update.ViewId, update.SenderActor, update.Sequence))
        {
            DeliverStream(update.ViewId, update.SentTime, update.Values);
        }
    }

    private void OnStreamKey(ref WireReader reader)
    {
        var update = StreamKeyMessage.Read(ref reader);
        if (CurrentRoom is null)
        {
            return;
        }
        var keys = Received(update.ViewId);
        // A late key is still kept: deltas made against it may yet arrive.
        var values = keys.Store(update.Key, StreamCodec.KeyValuesLength(update.Packed));
        StreamCodec.UnpackKey(update.Packed, values);
        if (TakeNewer(keys, update.ViewId, update.SenderActor, update.Sequence))
        {
            DeliverStream(update.ViewId, update.SentTime, values);
        }
    }

    private void OnStreamDelta(ref WireReader reader)
    {
        var update = StreamDeltaMessage.Read(ref reader);
        if (CurrentRoom is null)
        {
            return;
        }
        var keys = Received(update.ViewId);
        var baseline = keys.Find(update.Key);
        var length = StreamCodec.DeltaValuesLength(update.Delta);
        if (baseline.Length != length)
        {
            UndecodableStreamUpdates++;
            return;
        }
        if (!TakeNewer(keys, update.ViewId, update.SenderActor, update.Sequence))
        {
            return;
        }
        var values = _valuesScratch.AsSpan(0, length);
        StreamCodec.DecodeDelta(update.Delta, baseline, values);
        DeliverStream(update.ViewId, update.SentTime, values);
    }

    private bool TakeNewer(StreamKeys keys, int viewId, int actor, ushort sequence)
    {
        var room = CurrentRoom!;
        return keys.TakeNewer(actor, sequence, room.GetOwner(viewId), keys.SequenceActor == 0 || !room.Players.ContainsKey(keys.SequenceActor));
    }

    private StreamKeys Received(int viewId)
    {
        if (!_receivedKeys.TryGetValue(viewId, out var keys))
        {
            keys = new StreamKeys();
            _receivedKeys[viewId] = keys;
        }
        return keys;
    }

    private void DeliverStream(int viewId, double sentTime, ReadOnlySpan<byte> values)
    {
        var room = CurrentRoom;
        if (room is not null)
        {
            Listener?.OnStreamUpdate(viewId, room.GetPlayer(room.GetOwner(viewId)), sentTime, values);
        }
    }
}
