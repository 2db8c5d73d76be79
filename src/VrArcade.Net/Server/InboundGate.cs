using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib.Layers;

namespace VrArcade.Net.Server;

/// <summary>
/// Admits or drops every datagram as it is read from the socket, before the transport parses, queues or
/// allocates anything for it: a connected client gets a budget of packets and bytes per second, an unknown address
/// may only ask to connect, at a bounded rate per address and in all. A client that sends far more than its budget
/// is reported for disconnection.
/// </summary>
internal sealed class InboundGate : PacketLayerBase
{
    /// <summary>A client past this many times its budget within a second is disconnected.</summary>
    public const int FarOverFactor = 4;

    private const int PropertyMask = 0x1F;
    private const int ConnectRequestProperty = 6;
    private const int MergedProperty = 13;
    private const int MaxAddresses = 4096;

    private readonly Lock _lock = new();
    private readonly Dictionary<EndPointKey, Budget> _clients = [];
    private readonly Dictionary<ulong, Budget> _connectsByAddress = [];
    private readonly Budget _connects;
    private readonly Queue<IPEndPoint> _farOver = new();
    private readonly int _packetsPerSecond;
    private readonly int _bytesPerSecond;
    private readonly int _connectsPerAddress;
    private long _lastSweepTicks;

    public InboundGate(int packetsPerSecond, int bytesPerSecond, int connectsPerAddressPerSecond, int connectsPerSecond)
        : base(0)
    {
        _packetsPerSecond = packetsPerSecond;
        _bytesPerSecond = bytesPerSecond;
        _connectsPerAddress = connectsPerAddressPerSecond;
        _connects = new Budget(connectsPerSecond, int.MaxValue, Stopwatch.GetTimestamp());
    }

    /// <summary>Datagrams dropped so far.</summary>
    public long Dropped { get; private set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length == 0)
        {
            return;
        }
        var property = data[0] & PropertyMask;
        var packets = property == MergedProperty ? CountMerged(data.AsSpan(0, length)) : 1;
        var key = EndPointKey.From(endPoint);
        var now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (_clients.TryGetValue(key, out var budget))
            {
                if (!budget.Take(now, packets, length))
                {
                    Dropped++;
                    length = 0;
                    if (budget.FarOver(FarOverFactor) && !budget.Reported)
                    {
                        budget.Reported = true;
                        _farOver.Enqueue(budget.Client!);
                    }
                }
                return;
            }
            // A stranger may only ask to connect; anything else from it would only make the transport answer.
            if (property != ConnectRequestProperty || !TakeConnect(key.Address, now))
            {
                Dropped++;
                length = 0;
            }
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    /// <summary>Gives an accepted client its budget; call before accepting, so its first packets find it.</summary>
    public void Admit(IPEndPoint endPoint)
    {
        lock (_lock)
        {
            _clients[EndPointKey.From(endPoint)] = new Budget(_packetsPerSecond, _bytesPerSecond, Stopwatch.GetTimestamp()) { Client = endPoint };
        }
    }

    public void Forget(IPEndPoint endPoint)
    {
        lock (_lock)
        {
            _clients.Remove(EndPointKey.From(endPoint));
        }
    }

    /// <summary>The next client reported far over its budget, for the server's loop to disconnect.</summary>
    public bool TryTakeFarOver(out IPEndPoint endPoint)
    {
        lock (_lock)
        {
            return _farOver.TryDequeue(out endPoint!);
        }
    }

    private bool TakeConnect(ulong address, long now)
    {
        if (!_connectsByAddress.TryGetValue(address, out var budget))
        {
            if (_connectsByAddress.Count >= MaxAddresses)
            {
                Sweep(now);
                if (_connectsByAddress.Count >= MaxAddresses)
                {
                    return false;
                }
            }
            budget = new Budget(_connectsPerAddress, int.MaxValue, now);
            _connectsByAddress.Add(address, budget);
        }
        return budget.Take(now, 1, 0) && _connects.Take(now, 1, 0);
    }

    /// <summary>Forgets addresses whose connect budget is full again, so the table holds only recent askers.</summary>
    private void Sweep(long now)
    {
        if (now - _lastSweepTicks < Stopwatch.Frequency / 10)
        {
            return;
        }
        _lastSweepTicks = now;
        List<ulong>? idle = null;
        foreach (var (address, budget) in _connectsByAddress)
        {
            if (budget.IsFull(now))
            {
                (idle ??= []).Add(address);
            }
        }
        foreach (var address in idle ?? [])
        {
            _connectsByAddress.Remove(address);
        }
    }

    /// <summary>Inner packets of a merged datagram: a 2-byte size before each.</summary>
    private static int CountMerged(ReadOnlySpan<byte> datagram)
    {
        var count = 0;
        var position = 1;
        while (position + 2 <= datagram.Length)
        {
            var size = BinaryPrimitives.ReadUInt16LittleEndian(datagram[position..]);
            position += 2 + size;
            count++;
        }
        return Math.Max(1, count);
    }

    /// <summary>Token buckets of packets and bytes refilled continuously, one second deep; counts what it refused this second.</summary>
    private sealed class Budget(int packetsPerSecond, int bytesPerSecond, long now)
    {
        private double _packets = packetsPerSecond;
        private double _bytes = bytesPerSecond;
        private long _refilledTicks = now;
        private long _windowTicks = now;
        private int _refusedInWindow;

        /// <summary>The client's end point as given when it was admitted; null for connect budgets.</summary>
        public IPEndPoint? Client { get; init; }

        public bool Reported { get; set; }

        public bool Take(long now, int packets, int bytes)
        {
            var seconds = (double)(now - _refilledTicks) / Stopwatch.Frequency;
            _refilledTicks = now;
            _packets = Math.Min(packetsPerSecond, _packets + seconds * packetsPerSecond);
            _bytes = Math.Min(bytesPerSecond, _bytes + seconds * bytesPerSecond);
            if (now - _windowTicks >= Stopwatch.Frequency)
            {
                _windowTicks = now;
                _refusedInWindow = 0;
            }
            if (_packets >= packets && _bytes >= bytes)
            {
                _packets -= packets;
                _bytes -= bytes;
                return true;
            }
            _refusedInWindow += packets;
            return false;
        }

        public bool FarOver(int factor) => _refusedInWindow > (long)packetsPerSecond * factor;

        public bool IsFull(long now) => _packets + (double)(now - _refilledTicks) / Stopwatch.Frequency * packetsPerSecond >= packetsPerSecond;
    }

    /// <summary>An address and port as one value; the transport may reuse its end point objects.</summary>
    private readonly record struct EndPointKey(ulong Address, int Port)
    {
        public static EndPointKey From(IPEndPoint endPoint)
        {
            Span<byte> bytes = stackalloc byte[16];
            endPoint.Address.TryWriteBytes(bytes, out var written);
            var address = written == 4
                ? BinaryPrimitives.ReadUInt32BigEndian(bytes)
                : BinaryPrimitives.ReadUInt64LittleEndian(bytes) ^ BinaryPrimitives.ReadUInt64LittleEndian(bytes[8..]) | 1UL << 63;
            return new EndPointKey(address, endPoint.Port);
        }
    }
}
