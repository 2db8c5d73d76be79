using System.Runtime.InteropServices;

namespace VrArcade.Desktop.Window;

/// <summary>
/// Mouse button presses as the X server reports them, on a connection of its own. Raylib keeps
/// only the state of a button as of its last poll, so a click whose press and release both fall
/// between two frames never shows there; the X input extension's raw events still hold it. On a
/// system without X (or without the extension) it reports nothing and the state alone counts.
/// </summary>
internal sealed unsafe class X11ButtonPresses : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;
    // Offsets in Xlib's structures on 64-bit systems.
    private const int CookieExtension = 32;
    private const int CookieEvtype = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr _x11;
    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _pending;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int> _nextEvent;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int> _getEventData;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, void> _freeEventData;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _closeDisplay;

    private X11ButtonPresses(IntPtr x11, IntPtr display, int opcode)
    {
        _x11 = x11;
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged[Cdecl]<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Listens for raw button presses, or null where X or its input extension is missing.</summary>
    public static X11ButtonPresses? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libXi.so.6", out IntPtr xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var queryExtension = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        var defaultRoot = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
        var queryVersion = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
        var selectEvents = (delegate* unmanaged[Cdecl]<IntPtr, nuint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

        IntPtr display = open(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            return null;
        }
        int opcode, firstEvent, firstError;
        byte* name = stackalloc byte[] { (byte)'X', (byte)'I', (byte)'n', (byte)'p', (byte)'u', (byte)'t', (byte)'E', (byte)'x', (byte)'t', (byte)'e', (byte)'n', (byte)'s', (byte)'i', (byte)'o', (byte)'n', 0 };
        int major = 2, minor = 1;
        if (queryExtension(display, name, &opcode, &firstEvent, &firstError) == 0 || queryVersion(display, &major, &minor) != 0)
        {
            close(display);
            NativeLibrary.Free(x11);
            return null;
        }
        // Raw events reach a client that asks on the root window, whichever window has the grab.
        byte* bits = stackalloc byte[4];
        bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
        var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Bits = bits };
        selectEvents(display, defaultRoot(display), &mask, 1);
        flush(display);
        return new X11ButtonPresses(x11, display, opcode);
    }

    /// <summary>The buttons pressed since the last call, one bit for each X button number (1 left, 2 middle, 3 right).</summary>
    public int ReadPresses()
    {
        int presses = 0;
        byte* xevent = stackalloc byte[192];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, xevent);
            if (*(int*)xevent != GenericEvent || *(int*)(xevent + CookieExtension) != _opcode || _getEventData(_display, xevent) == 0)
            {
                continue;
            }
            if (*(int*)(xevent + CookieEvtype) == RawButtonPress)
            {
                int button = *(int*)(*(byte**)(xevent + CookieData) + RawDetail);
                if (button is > 0 and < 32)
                {
                    presses |= 1 << button;
                }
            }
            _freeEventData(_display, xevent);
        }
        return presses;
    }

    public void Dispose()
    {
        _closeDisplay(_display);
        NativeLibrary.Free(_x11);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }
}
