using SDL;
using VrArcade.Engine.Hosting;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Rig;

/// <summary>
/// Passes the hands' haptic impulses to the first attached gamepad as rumble, the left hand on the
/// low-frequency motor and the right on the high one. Without SDL3's gamepad support or a gamepad it
/// does nothing; a gamepad plugged in later is found within a couple of seconds. SDL's gamepad
/// support (udev, D-Bus) starts at the first update, so that it does not hold up the window's first frame.
/// </summary>
internal sealed unsafe class GamepadRumble : IDisposable
{
    private const double RescanSeconds = 2;

    private bool _started;
    private bool _available;
    private SDL_Gamepad* _pad;
    private double _nextScan;
    private int _leftImpulses;
    private int _rightImpulses;

    /// <summary>Called once a frame after the host stepped; <paramref name="enabled"/> is the haptics setting.</summary>
    public void Update(GameHost host, bool enabled)
    {
        if (!_started)
        {
            _started = true;
            _available = Start();
        }
        if (!_available)
        {
            return;
        }
        double now = host.Time.Now;
        SDL3.SDL_UpdateGamepads();
        if (_pad == null && now >= _nextScan)
        {
            _nextScan = now + RescanSeconds;
            OpenFirst();
        }
        IReadOnlyList<XrRig> rigs = host.ComponentsOfKind<XrRig>();
        for (int i = 0; i < rigs.Count; i++)
        {
            XrRig rig = rigs[i];
            if (rig.IsActiveAndEnabled && rig.LeftHand is not null && rig.RightHand is not null)
            {
                Pass(rig.LeftHand.InputDevice, ref _leftImpulses, now, enabled, low: true);
                Pass(rig.RightHand.InputDevice, ref _rightImpulses, now, enabled, low: false);
                return;
            }
        }
    }

    public void Dispose()
    {
        if (_pad != null)
        {
            SDL3.SDL_CloseGamepad(_pad);
            _pad = null;
        }
        if (_available)
        {
            SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        }
    }

    private static bool Start()
    {
        try
        {
            return SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>A new impulse on the device starts a rumble of its strength for what is left of its time.</summary>
    private void Pass(XrInputDevice device, ref int seen, double now, bool enabled, bool low)
    {
        if (device.HapticImpulseCount == seen)
        {
            return;
        }
        seen = device.HapticImpulseCount;
        float strength = device.HapticStrengthAt(now);
        if (!enabled || _pad == null || strength <= 0f)
        {
            return;
        }
        ushort motor = (ushort)(strength * ushort.MaxValue);
        uint milliseconds = (uint)Math.Clamp((device.HapticEndsAt - now) * 1000.0, 1.0, 5000.0);
        if (!SDL3.SDL_RumbleGamepad(_pad, low ? motor : (ushort)0, low ? (ushort)0 : motor, milliseconds))
        {
            // Unplugged (or no motors): let go and look again later.
            SDL3.SDL_CloseGamepad(_pad);
            _pad = null;
        }
    }

    private void OpenFirst()
    {
        int count;
        SDL_JoystickID* ids = SDL3.SDL_GetGamepads(&count);
        if (ids == null)
        {
            return;
        }
        if (count > 0)
        {
            _pad = SDL3.SDL_OpenGamepad(ids[0]);
        }
        SDL3.SDL_free(ids);
    }
}
