namespace VrArcade.Engine.Diagnostics;

/// <summary>
/// The log's file. A write that fails (disk full, folder not writable) does not stop the game:
/// the lines wait in memory (the newest ones, up to a bound) and the file is tried again a few
/// seconds later.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private const int KeptPending = 5_000;
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);

    private readonly string _path;
    private readonly TimeProvider _clock;
    private readonly Queue<string> _pending = new();
    private StreamWriter? _writer;
    private DateTimeOffset _retryAt;

    public LogFile(string path, TimeProvider clock)
    {
        _path = path;
        _clock = clock;
    }

    /// <summary>True while lines wait in memory because the file cannot be written.</summary>
    public bool IsFailing { get; private set; }

    /// <summary>Writes one line; on the first fault the reason comes back, and null otherwise.</summary>
    public string? Write(string line)
    {
        if (IsFailing && _clock.GetUtcNow() < _retryAt)
        {
            Keep(line);
            return null;
        }
        try
        {
            StreamWriter writer = _writer ??= Open();
            // The kept lines leave memory only once the file has taken them.
            foreach (string kept in _pending)
            {
                writer.WriteLine(kept);
            }
            writer.WriteLine(line);
            writer.Flush();
            _pending.Clear();
            IsFailing = false;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Keep(line);
            DropWriter();
            _retryAt = _clock.GetUtcNow() + RetryAfter;
            bool first = !IsFailing;
            IsFailing = true;
            return first ? e.Message : null;
        }
    }

    public void Dispose() => DropWriter();

    private StreamWriter Open()
    {
        string? folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        return new StreamWriter(_path, append: true);
    }

    private void Keep(string line)
    {
        if (_pending.Count >= KeptPending)
        {
            _pending.Dequeue();
        }
        _pending.Enqueue(line);
    }

    private void DropWriter()
    {
        StreamWriter? writer = _writer;
        _writer = null;
        if (writer is null)
        {
            return;
        }
        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Disposing flushes what is buffered, which fails the same way; those lines are kept.
        }
    }
}
