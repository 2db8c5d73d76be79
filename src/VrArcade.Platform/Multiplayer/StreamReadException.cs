namespace VrArcade.Platform.Multiplayer;

/// <summary>A value of another type than expected, or no value left; it ends the reading of that update.</summary>
public sealed class StreamReadException(string message) : Exception(message);
