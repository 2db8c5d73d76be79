namespace VrArcade.Desktop.Profiles;

/// <summary>
/// Where a profile keeps its files: the preference store, the desktop settings and the log, under
/// the user's data folder (XDG_DATA_HOME or ~/.local/share on Linux).
/// </summary>
public sealed class ProfileFolder
{
    private const int LongestName = 32;

    private ProfileFolder(string root, string name)
    {
        Root = root;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The folder holding every profile's files.</summary>
    public string Root { get; }

    public string PreferencesPath => Path.Combine(Root, Name + ".json");

    public string SettingsPath => Path.Combine(Root, Name + ".settings.json");

    public string LogPath => Path.Combine(Root, Name + ".log");

    /// <summary>Held open by the game playing on the profile.</summary>
    public string LockPath => Path.Combine(Root, Name + ".lock");

    /// <summary>
    /// A profile name is a plain word (letters, digits, '-' and '_', at most 32), so it can never
    /// name a file outside the profiles folder.
    /// </summary>
    public static bool IsValidName(string name)
    {
        if (name.Length is 0 or > LongestName)
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    public static ProfileFolder For(string name, string? dataFolder = null)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException($"'{name}' is not a valid profile name.", nameof(name));
        }
        dataFolder ??= Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(dataFolder))
        {
            dataFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return new ProfileFolder(Path.Combine(dataFolder, "VrArcade", "profiles"), name);
    }
}
