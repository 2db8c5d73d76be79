using System.Runtime.InteropServices;
using System.Text;

namespace VrArcade.Desktop.Window;

/// <summary>
/// Points Xlib's cache of compiled compose tables at a folder of the game's own, unless the player
/// names one (XCOMPOSECACHE). Opening a window reads the compose table that typed accents need
/// (500 KB of text for UTF-8); with the cache, later starts map the compiled table instead, which
/// made raylib's window open about 30 ms sooner here. Xlib checks the cached file against the table
/// and leaves the cache alone for root.
/// </summary>
internal static unsafe class ComposeCache
{
    public const string Variable = "XCOMPOSECACHE";

    /// <summary>Sets the variable for this process, before any thread that reads the environment is started.</summary>
    public static void Use()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))
            || Folder() is not { } folder)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        // Xlib reads the process's own environment, which Environment.SetEnvironmentVariable does not change on Unix.
        if ((NativeLibrary.TryLoad("libc.so.6", out IntPtr libc) || NativeLibrary.TryLoad("libc.so.7", out libc))
            && NativeLibrary.TryGetExport(libc, "setenv", out IntPtr setenv))
        {
            fixed (byte* name = Encoding.UTF8.GetBytes(Variable + "\0"), value = Encoding.UTF8.GetBytes(folder + "\0"))
            {
                ((delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)setenv)(name, value, 0);
            }
        }
    }

    /// <summary>VrArcade/x11-compose under XDG_CACHE_HOME, or ~/.cache; null without a home.</summary>
    public static string? Folder()
    {
        string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home))
            {
                return null;
            }
            cache = Path.Combine(home, ".cache");
        }
        return Path.Combine(cache, "VrArcade", "x11-compose");
    }
}
