using VrArcade.Net.Protocol;

namespace VrArcade.Net.Client;

/// <summary>Requests are checked as the server will check them before they leave, so that none is refused unanswered.</summary>
public sealed partial class RoomClient
{
    /// <summary>
    /// Sends a request once it has passed the server's own checks of it (see <see cref="Compose"/>); false, with the
    /// reason logged as an error, when the server would refuse it.
    /// </summary>
    private bool SendRequest<T>(T message, string operation)
        where T : IWireMessage<T>, allows ref struct
    {
        if (!Compose(message, operation))
        {
            return false;
        }
        SendReliable();
        return true;
    }

    /// <summary>Writes a request into the writer and checks it as the server will: its layout's limits and the size of a message.</summary>
    private bool Compose<T>(T message, string operation)
        where T : IWireMessage<T>, allows ref struct
    {
        _writer.Reset();
        try
        {
            message.Write(_writer);
        }
        catch (WireFormatException e)
        {
            return Refused(operation, e.Message);
        }
        return Checked<T>(operation);
    }

    /// <summary>Reads what the writer holds back with the server's reader of <typeparamref name="T"/>, so that a request over a limit never leaves.</summary>
    private bool Checked<T>(string operation)
        where T : IWireMessage<T>, allows ref struct
    {
        if (_writer.Length > ProtocolInfo.MaxReliableMessageBytes)
        {
            return Refused(operation, $"the request of {_writer.Length} bytes is larger than {ProtocolInfo.MaxReliableMessageBytes}");
        }
        try
        {
            var reader = new WireReader(_writer.WrittenSpan);
            reader.ReadKind();
            T.Read(ref reader);
        }
        catch (WireFormatException e)
        {
            return Refused(operation, e.Message);
        }
        return true;
    }

    /// <summary>The server's bounds of a property table after a change, checked before asking; false (logged) when over.</summary>
    private bool PropertiesFit(string operation, PropertyTable current, PropertyTable changes, IReadOnlyList<string>? listedKeys, string whose)
    {
        try
        {
            return PropertyLimits.Refusal(current, changes, listedKeys, whose, _scratch) is not { } reason || Refused(operation, reason);
        }
        catch (WireFormatException e)
        {
            // A value that cannot be written at all (a string or table over its limit).
            return Refused(operation, e.Message);
        }
    }

    private bool Refused(string operation, string reason)
    {
        _log.Error($"{operation} refused: {reason}");
        return false;
    }
}
