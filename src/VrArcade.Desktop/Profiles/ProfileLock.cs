namespace VrArcade.Desktop.Profiles;

/// <summary>
/// Keeps a second game off a profile while one plays on it: each game writes its whole store, so
/// two on one profile would lose each other's high scores. The lock is the open "NAME.lock" file
/// (the system's advisory lock, let go when the process ends, however it ends).
/// </summary>
public sealed class ProfileLock : IDisposable
{
    private readonly FileStream? _file;

    private ProfileLock(FileStream? file) => _file = file;

    /// <summary>False when the profile is held by another game.</summary>
    public bool IsHeld => _file is not null;

    /// <summary>
    /// Takes the profile's lock. Null when another game holds it. A folder that cannot be written
    /// gives a lock that holds nothing: the game then plays without keeping its files.
    /// </summary>
    public static ProfileLock? Take(ProfileFolder profile, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(profile.Root);
            var file = new FileStream(profile.LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new ProfileLock(file);
        }
        catch (IOException) when (File.Exists(profile.LockPath))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return new ProfileLock(null);
        }
    }

    public void Dispose() => _file?.Dispose();
}
