using System.Globalization;

namespace VrArcade.Engine.Persistence;

/// <summary>Whole-file replacement that a reader or a crash never sees half done, and moving a damaged file out of the way.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes a temporary file of this process beside <paramref name="path"/>, flushes it to disk
    /// and renames it over the old file: a reader holding the old file keeps all of it. The
    /// temporary file is removed when anything fails.
    /// </summary>
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file is not writable.</exception>
    public static void Write(string path, Action<Stream> write)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // One temporary name per process: two games on one profile never share it.
        string temporary = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Renames a damaged file to "<paramref name="path"/>.damaged-TIME" and returns that name.</summary>
    public static string MoveAside(string path)
    {
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        File.Move(path, aside, overwrite: true);
        return aside;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the file it would have replaced is untouched.
        }
    }
}
