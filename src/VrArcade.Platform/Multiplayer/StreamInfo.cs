namespace VrArcade.Platform.Multiplayer;

/// <summary>About the serialization update being written or read.</summary>
public readonly record struct StreamInfo(NetworkView View, NetworkPlayer? Sender, double SentServerTime);
