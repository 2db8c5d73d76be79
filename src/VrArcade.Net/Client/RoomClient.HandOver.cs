using System.Diagnostics;
using System.Net;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Client;

/// <summary>
/// The room asked for lives on another node: the client moves there and redeems the ticket it was given. The game
/// sees only the answer to its request (joined or failed), never the second connection.
/// </summary>
public sealed partial class RoomClient
{
    /// <summary>The ticket to redeem once connected to the node the client was sent to; null when not being handed over.</summary>
    private byte[]? _handOverTicket;

    private long _handOverStartTicks;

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
        var old = _peer;
        // Events of the old connection are ignored from here on: it is not the client's connection any more.
        _peer = null;
        old?.Disconnect();
        _writer.Reset();
        new Handshake(ProtocolInfo.Version, _settings.AppId, _settings.AppVersion).Write(_writer);
        _peer = address is null ? null : _manager.Connect(new IPEndPoint(address, port), _writer.WrittenSpan);
        if (_peer is null)
        {
            _log.Error($"hand-over failed: cannot connect to {host}:{port}");
            _localWriter.Reset();
            new LocalDisconnectedMessage(DisconnectCause.ConnectionFailed, $"cannot reach the node at {host}:{port}").Write(_localWriter);
            Receive(_localWriter.WrittenSpan);
            return;
        }
        _log.Info($"handed over to {host}:{port}");
        _handOverTicket = ticket;
        _handOverStartTicks = Stopwatch.GetTimestamp();
        _clock.Reset();
        Flush();
    }

    /// <summary>Connected to the new node: the nickname first, as on any connection, then the ticket.</summary>
    private void RedeemHandOverTicket()
    {
        SendNickname();
        SendRequest(new RedeemTicketMessage(_handOverTicket!), "RedeemTicket");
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
