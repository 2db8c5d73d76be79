namespace VrArcade.Net.Protocol;

/// <summary>A message or stream that does not have the expected shape.</summary>
public sealed class WireFormatException(string message) : Exception(message);
