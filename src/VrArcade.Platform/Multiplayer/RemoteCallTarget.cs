namespace VrArcade.Platform.Multiplayer;

public enum RemoteCallTarget
{
    /// <summary>Every client of the room, this one included (it runs at once).</summary>
    All,

    /// <summary>Like <see cref="All"/>, and kept by the room for clients that join later.</summary>
    AllBuffered,

    /// <summary>Every other client.</summary>
    Others,

    /// <summary>Like <see cref="Others"/>, and kept for later joiners.</summary>
    OthersBuffered,
}
