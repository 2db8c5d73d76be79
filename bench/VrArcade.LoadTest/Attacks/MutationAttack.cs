using System.Diagnostics;
using System.Numerics;
using VrArcade.Net;
using VrArcade.Net.Protocol;

namespace VrArcade.LoadTest.Attacks;

/// <summary>A member of a room sending valid requests with bytes flipped, cut short or made up, as fast as it can.</summary>
internal static class MutationAttack
{
    private const int Messages = 300_000;
    private const int MessagesPerSecond = 20_000;

    /// <summary>The server disconnects a client far over its message rate; the attacker then comes back, this often at most.</summary>
    private const int MaxConnections = 400;

    public static void Run(AttackContext context)
    {
        var valid = ValidMessages();
        var random = new Random(99);
        var buffer = new byte[1200];
        var deadline = context.Deadline();
        var started = Stopwatch.GetTimestamp();
        var sent = 0;
        var connections = 0;
        while (sent < Messages && connections < MaxConnections && AttackContext.Before(deadline))
        {
            using var raw = new RawConnection(context.Server, context.Settings.AppId, context.Settings.AppVersion);
            connections++;
            if (!raw.WaitConnected(TimeSpan.FromSeconds(2)))
            {
                continue;
            }
            raw.Send(RawConnection.Message(w =>
            {
                w.WriteKind(MessageKind.CreateRoom);
                w.WriteString($"Mutations{connections}");
                w.WriteByte(8);
                w.WriteBool(true);
                w.WriteBool(false);
                w.WriteVarUInt(0);
                w.WriteVarUInt(0);
                w.WriteVarUInt(0);
            }));
            while (sent < Messages && AttackContext.Before(deadline) && !raw.Disconnected)
            {
                // At a pace the transport can carry, so that they reach the server rather than pile up in a local queue.
                if (sent > Stopwatch.GetElapsedTime(started).TotalSeconds * MessagesPerSecond)
                {
                    raw.Update();
                    Thread.Sleep(1);
                    continue;
                }
                for (var i = 0; i < 200; i++, sent++)
                {
                    var message = valid[random.Next(valid.Length)];
                    var length = Mutate(message, buffer, random);
                    var channel = (byte)(random.Next(4) == 0 ? ProtocolInfo.StreamChannel : ProtocolInfo.ReliableChannel);
                    raw.Send(buffer.AsSpan(0, length), channel);
                }
                raw.Update();
            }
        }
        context.Figures.Add($"mutated_sent={sent}");
        context.Figures.Add($"mutator_connections={connections}");
    }

    private static int Mutate(byte[] message, byte[] buffer, Random random)
    {
        var length = Math.Min(message.Length, 1000);
        message.AsSpan(0, length).CopyTo(buffer);
        switch (random.Next(4))
        {
            case 0:
                length = random.Next(1, length + 1);
                break;
            case 1:
                for (var flips = random.Next(1, 4); flips > 0; flips--)
                {
                    buffer[random.Next(length)] ^= (byte)(1 << random.Next(8));
                }
                break;
            case 2:
                buffer[random.Next(1, Math.Max(2, length))] = (byte)random.Next(256);
                break;
            default:
                length = random.Next(1, 200);
                random.NextBytes(buffer.AsSpan(1, length - 1));
                break;
        }
        return length;
    }

    private static byte[][] ValidMessages() =>
    [
        RawConnection.Message(w =>
        {
            w.WriteKind(MessageKind.Instantiate);
            w.WriteVarUInt(1001);
            w.WriteString("Cube");
            w.WriteVector3(Vector3.One);
            w.WriteQuaternion(Quaternion.Identity);
            w.WriteByte(0);
            WireValues.WriteArray(w, [1, "a", new PropertyTable { ["k"] = 2.5 }]);
        }),
        RawConnection.Message(w =>
        {
            w.WriteKind(MessageKind.RemoteCall);
            w.WriteVarUInt(1001);
            w.WriteString("InitializeSelectedAvatarModel");
            w.WriteBool(true);
            WireValues.WriteArray(w, [3, "text"]);
        }),
        RawConnection.Message(w =>
        {
            w.WriteKind(MessageKind.SetRoomProperties);
            WireValues.WriteTableBody(w, new PropertyTable { ["map"] = "box", ["bytes"] = new byte[] { 1, 2 } });
        }),
        RawConnection.Message(w =>
        {
            w.WriteKind(MessageKind.SetPlayerProperties);
            WireValues.WriteTableBody(w, new PropertyTable { ["Avatar_Selection_Number"] = 2 });
        }),
        RawConnection.Message(w =>
        {
            w.WriteKind(MessageKind.TransferOwnership);
            w.WriteVarUInt(1001);
            w.WriteVarUInt(1);
        }),
        RawConnection.Message(w =>
        {
            w.WriteKind(MessageKind.Stream);
            w.WriteVarUInt(1001);
            w.WriteVarUInt(1);
            w.WriteShort(1);
            w.WriteDouble(0);
            WireValues.Write(w, Vector3.One);
        }),
        RawConnection.Message(w =>
        {
            w.WriteKind(MessageKind.LoadLevel);
            WireValues.Write(w, "World_Box_Multiplayer");
        }),
    ];
}
