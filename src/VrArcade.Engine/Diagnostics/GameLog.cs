using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Diagnostics;

/// <summary>
/// The host's log. Keeps recent lines in order for tests and overlays, and passes every line to
/// its writers (console, file). Main thread only.
/// </summary>
public sealed class GameLog : IDisposable
{
    private const int KeptLines = 20_000;
    private readonly List<LogLine> _lines = new();
    private readonly List<TextWriter> _writers = new();
    private readonly List<LogFile> _files = new();

    public IReadOnlyList<LogLine> Lines => _lines;

    public event Action<LogLine>? LineWritten;

    /// <summary>Also writes every line to <paramref name="writer"/>; the log disposes writers it owns.</summary>
    public void AddWriter(TextWriter writer) => _writers.Add(writer);

    /// <summary>
    /// Appends every line to a file (created with its folder if needed). When the file cannot be
    /// written the game goes on: one warning, the lines wait in memory and the file is tried again
    /// a few seconds (of <paramref name="clock"/>) later.
    /// </summary>
    public void AddFile(string path, TimeProvider? clock = null) => _files.Add(new LogFile(path, clock ?? TimeProvider.System));

    public void Info(string text, object? context = null) => Write(LogLevel.Info, text, context);

    public void Warning(string text, object? context = null) => Write(LogLevel.Warning, text, context);

    public void Error(string text, object? context = null) => Write(LogLevel.Error, text, context);

    public void Clear() => _lines.Clear();

    /// <summary>The texts of the informational lines, in order.</summary>
    public List<string> InfoTexts()
    {
        var texts = new List<string>();
        foreach (LogLine line in _lines)
        {
            if (line.Level == LogLevel.Info)
            {
                texts.Add(line.Text);
            }
        }
        return texts;
    }

    private void Write(LogLevel level, string text, object? context)
    {
        string? contextName = context switch
        {
            null => null,
            SceneObject o => o.Name,
            Component c => c.SceneObject?.Name,
            _ => context.ToString(),
        };
        var line = new LogLine(level, text, contextName);
        if (_lines.Count >= KeptLines)
        {
            _lines.RemoveRange(0, KeptLines / 2);
        }
        _lines.Add(line);
        string rendered = line.ToString();
        foreach (TextWriter writer in _writers)
        {
            writer.WriteLine(rendered);
        }
        for (int i = 0; i < _files.Count; i++)
        {
            if (_files[i].Write(rendered) is { } fault)
            {
                Warning($"The log file cannot be written ({fault}); the game goes on and the lines are written when it can be.");
            }
        }
        LineWritten?.Invoke(line);
    }

    public void Dispose()
    {
        foreach (TextWriter writer in _writers)
        {
            if (writer != Console.Out && writer != Console.Error)
            {
                writer.Dispose();
            }
        }
        _writers.Clear();
        foreach (LogFile file in _files)
        {
            file.Dispose();
        }
        _files.Clear();
    }
}
