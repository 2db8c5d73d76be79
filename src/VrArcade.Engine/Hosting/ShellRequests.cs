using VrArcade.Engine.Diagnostics;

namespace VrArcade.Engine.Hosting;

/// <summary>What a scene may ask of the program around the game: things only the window has.</summary>
public enum ShellRequest
{
    /// <summary>Open the program's settings page.</summary>
    Settings,

    /// <summary>End the program.</summary>
    Quit,

    /// <summary>Open the program's voice chat settings.</summary>
    VoiceSettings,
}

/// <summary>
/// Requests from the game to the program that runs it (the desktop window answers them). Without
/// a listener (headless runs, tests) a request is logged and nothing else happens. Main thread only.
/// </summary>
public sealed class ShellRequests
{
    private readonly GameLog _log;

    internal ShellRequests(GameLog log) => _log = log;

    /// <summary>Raised on the main thread for every request, while a listener is attached.</summary>
    public event Action<ShellRequest>? Requested;

    public void Ask(ShellRequest request)
    {
        if (Requested is { } listener)
        {
            listener(request);
        }
        else
        {
            _log.Info($"No window to answer the request '{request}'.");
        }
    }
}
