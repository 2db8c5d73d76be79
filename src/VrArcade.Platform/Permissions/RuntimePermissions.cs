using System.Runtime.CompilerServices;
using VrArcade.Engine.Hosting;

namespace VrArcade.Platform.Permissions;

/// <summary>
/// The desktop's stand-in for a headset's runtime permissions: a permission is tested and requested by its
/// system name, the first request asks the player once (whoever shows <see cref="Pending"/> calls
/// <see cref="Answer"/>), and the answer is kept in the profile's preference store, so later runs ask no more.
/// One per host; main thread only.
/// </summary>
public sealed class RuntimePermissions
{
    /// <summary>The microphone; without it nothing is captured.</summary>
    public const string RecordAudio = "android.permission.RECORD_AUDIO";

    private const int Granted = 1;
    private const int Refused = 2;

    private static readonly ConditionalWeakTable<GameHost, RuntimePermissions> s_permissions = new();

    private readonly GameHost _host;
    private readonly List<string> _pending = [];
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    private RuntimePermissions(GameHost host) => _host = host;

    /// <summary>Requests waiting for the player's answer, oldest first.</summary>
    public IReadOnlyList<string> Pending => _pending;

    /// <summary>Raised when a request first needs the player's answer.</summary>
    public event Action<string>? Requested;

    /// <summary>Raised when the player answered a request (name, granted).</summary>
    public event Action<string, bool>? Answered;

    public static RuntimePermissions For(GameHost host) => s_permissions.GetValue(host, h => new RuntimePermissions(h));

    public bool IsGranted(string permission) => _host.Preferences.GetInt(Key(permission)) == Granted;

    /// <summary>True once the player answered, either way.</summary>
    public bool WasAnswered(string permission) => _host.Preferences.GetInt(Key(permission)) is Granted or Refused;

    /// <summary>Asks the player unless the permission was answered before or is being asked already.</summary>
    public void Request(string permission)
    {
        if (WasAnswered(permission) || _pending.Contains(permission))
        {
            return;
        }
        _pending.Add(permission);
        Requested?.Invoke(permission);
    }

    public void Answer(string permission, bool granted)
    {
        if (!_pending.Remove(permission))
        {
            return;
        }
        Store(permission, granted);
    }

    /// <summary>The player changes an answer in the settings (a refusal too); a request still waiting counts as answered.</summary>
    public void Change(string permission, bool granted)
    {
        _pending.Remove(permission);
        Store(permission, granted);
    }

    private void Store(string permission, bool granted)
    {
        _host.Preferences.SetInt(Key(permission), granted ? Granted : Refused);
        _host.Preferences.Flush();
        Answered?.Invoke(permission, granted);
    }

    /// <summary>The store's key of a permission, made once: the voice asks for it every frame.</summary>
    private string Key(string permission)
    {
        if (!_keys.TryGetValue(permission, out var key))
        {
            _keys[permission] = key = "Permission " + permission;
        }
        return key;
    }
}
