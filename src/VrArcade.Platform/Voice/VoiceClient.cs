using VrArcade.Platform.Multiplayer;

namespace VrArcade.Platform.Voice;

/// <summary>
/// The voice client's connection state, which follows the multiplayer client: it joins the room's voice with the
/// room and leaves with it. The voice of a room is joined once the room's scene has opened (its voice views live
/// in that scene) and anew in each later scene, so a join shows <see cref="VoiceClientState.Joining"/> for one poll
/// after the scene opened, then <see cref="VoiceClientState.Joined"/>. <see cref="StateChanged"/> is raised on the main thread,
/// between frames.
/// </summary>
public sealed class VoiceClient
{
    private bool _sceneOpened;

    public VoiceClientState State { get; private set; } = VoiceClientState.Disconnected;

    /// <summary>Previous state, new state.</summary>
    public event Action<VoiceClientState, VoiceClientState>? StateChanged;

    public bool IsJoined => State == VoiceClientState.Joined;

    internal void OnSceneOpened() => _sceneOpened = true;

    internal void Follow(ClientState service, bool loadingLevel)
    {
        VoiceClientState target = service switch
        {
            ClientState.Disconnected => VoiceClientState.Disconnected,
            ClientState.Connecting or ClientState.Connected => VoiceClientState.Connecting,
            ClientState.OnMaster => VoiceClientState.Connected,
            // Until the room's scene is open there is no voice room to join yet.
            ClientState.JoiningRoom => VoiceClientState.Connected,
            ClientState.InRoom => loadingLevel ? VoiceClientState.Connected : VoiceClientState.Joined,
            ClientState.LeavingRoom => VoiceClientState.Leaving,
            _ => VoiceClientState.Disconnecting,
        };
        bool rejoin = _sceneOpened && State == VoiceClientState.Joined && target == VoiceClientState.Joined;
        _sceneOpened = false;
        if (rejoin || (target == VoiceClientState.Joined && State != VoiceClientState.Joining && State != VoiceClientState.Joined))
        {
            MoveTo(VoiceClientState.Joining);
            return;
        }
        if (target == State)
        {
            return;
        }
        if (State == VoiceClientState.Joined && target != VoiceClientState.Leaving)
        {
            MoveTo(VoiceClientState.Leaving);
        }
        MoveTo(target);
    }

    private void MoveTo(VoiceClientState state)
    {
        VoiceClientState from = State;
        State = state;
        StateChanged?.Invoke(from, state);
    }
}
