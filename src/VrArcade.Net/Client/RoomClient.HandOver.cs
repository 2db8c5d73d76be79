using System.Diagnostics;
using System.Net;
using LiteNetLib;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Client;

/// <summary>
/// The room asked for lives on another node: the client moves there and redeems the ticket it was given. The game
/// sees only the answer to its request (joined or failed), never the second connection: the first stays open until
/// the second is up, and a node that cannot be reached is a failed join on the first.
/// </summary>
public sealed partial class RoomClient
{
    /// <summary>The ticket to redeem once connected to the node the client was sent to; null when not being handed over.</summary>
    private byte[]? _handOverTicket;

    private long _handOverStartTicks;

    /// <summary>The connection the client was handed over from, kept until the new one is up.</summary>
    private NetPeer? _handOverFrom;

    /// <summary>The join asked for last: a failure on the node handed over to is the game's answer to it, whatever that node was asked.</summary>
    private MessageKind _joinRequest;

    /// <summary>How long the last hand-over took, from the server's word to the joined-room answer of the new node.</summary>
    public TimeSpan LastHandOverTime { get; private set; }

    private bool IsHandingOver => _handOverTicket is not null;

    private void OnHandOver(ref WireReader reader)
    {
        var (host, port, ticket) = HandOverMessage.Read(ref reader);
        if (State != ClientState.JoiningRoom)
        {
            _log.Warning($"ignored a hand-over to {host}:{port} while {State}");
            return;
        }
        if (!IPAddress.TryParse(host, out var address))
        {
            try
            {
                address = Array.Find(Dns.GetHostAddresses(host), a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
            {
                address = null;
            }
        }
        _writer.Reset();
        new Handshake(ProtocolInfo.Version, _settings.AppId, _settings.AppVersion).Write(_writer);
        var next = address is null ? null : _manager.Connect(new IPEndPoint(address, port), _writer.WrittenSpan);
        _handOverTicket = ticket;
        _handOverStartTicks = Stopwatch.GetTimestamp();
        if (next is null)
        {
            FailHandOver($"cannot connect to {host}:{port}");
            return;
        }
        _log.Info($"handed over to {host}:{port}");
        // Events of the old connection are ignored from here on, as it is no longer the client's connection.
        _handOverFrom = _peer;
        _peer = next;
        Flush();
    }

    /// <summary>Connected to the new node: the old connection goes; the nickname first, as on any connection, then the ticket.</summary>
    private void RedeemHandOverTicket()
    {
        _handOverFrom?.Disconnect();
        _handOverFrom = null;
        _clock.Reset();
        SendNickname();
        SendRequest(new RedeemTicketMessage(_handOverTicket!), "RedeemTicket");
    }

    /// <summary>The new node could not be reached: back on the old connection, and the join failed.</summary>
    private bool FailHandOverConnection()
    {
        if (!IsHandingOver || _handOverFrom is null)
        {
            return false;
        }
        _peer = _handOverFrom;
        _handOverFrom = null;
        FailHandOver("the node holding the room does not answer");
        return true;
    }

    private void FailHandOver(string reason)
    {
        _log.Warning($"hand-over failed: {reason}");
        _localWriter.Reset();
        new JoinFailedMessage(MessageKind.JoinRoom, (short)ServiceErrorCode.RoomNotFound, reason).Write(_localWriter);
        Receive(_localWriter.WrittenSpan);
    }

    private void EndHandOver()
    {
        if (_handOverTicket is null)
        {
            return;
        }
        _handOverTicket = null;
        LastHandOverTime = Stopwatch.GetElapsedTime(_handOverStartTicks);
    }
}
