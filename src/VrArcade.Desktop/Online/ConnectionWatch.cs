using VrArcade.Engine.Diagnostics;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Desktop.Online;

/// <summary>
/// Tells the player when the multiplayer server cannot be reached or drops the game: the game's
/// scenes say nothing of it, so the window shows <see cref="Problem"/> and the log keeps it.
/// </summary>
internal sealed class ConnectionWatch : IConnectionCallbacks
{
    private readonly string _server;
    private readonly GameLog _log;
    private bool _reached;

    public ConnectionWatch(string server, GameLog log)
    {
        _server = server;
        _log = log;
    }

    /// <summary>What is wrong with the connection now, for the window; null while all is well.</summary>
    public string? Problem { get; private set; }

    public void OnConnected()
    {
        _reached = true;
        Problem = null;
    }

    public void OnConnectedToMaster() => Problem = null;

    public void OnDisconnected(DisconnectCause cause)
    {
        bool reached = _reached;
        _reached = false;
        if (cause == DisconnectCause.ClientDisconnect)
        {
            Problem = null;
            return;
        }
        Problem = reached
            ? $"Lost the connection to the multiplayer server {_server} ({Describe(cause)})."
            : $"Cannot reach the multiplayer server {_server} ({Describe(cause)}). Is it running, and is the address right?";
        _log.Warning(Problem);
    }

    private static string Describe(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ConnectionFailed => "no answer",
        DisconnectCause.Timeout => "no answer in time",
        DisconnectCause.ServerShutdown => "the server shut down",
        DisconnectCause.ServerFull => "the server is full",
        DisconnectCause.UnknownApplication or DisconnectCause.ApplicationVersionMismatch or DisconnectCause.ProtocolVersionMismatch => "it runs another version of the game",
        _ => cause.ToString(),
    };
}
