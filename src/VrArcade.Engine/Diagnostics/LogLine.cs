namespace VrArcade.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <param name="Context">Name of the object the line is about, if any.</param>
public readonly record struct LogLine(LogLevel Level, string Text, string? Context)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "warning: " + Text,
        LogLevel.Error => "error: " + Text,
        _ => Text,
    };
}
