using System.Runtime.InteropServices;

namespace VrArcade.Desktop.Window;

/// <summary>
/// Loads the GL driver on a thread of its own while the command line and the settings are read:
/// loading it (a software renderer brings a whole compiler) was a third of opening the window.
/// It asks the driver of the default screen for its extensions on a display connection of its own,
/// which stays open, so that the driver stays loaded, until the window has opened with its own.
/// Nothing is started for a run that opens no window, or where there is no X display or GLX. Each
/// X connection stays on one thread at a time (Xlib 1.8 and later also make themselves thread-safe
/// when loaded).
/// </summary>
internal sealed unsafe class GlWarmUp : IDisposable
{
    private static readonly string[] Windowless = ["--headless", "--help", "-h", "-?", "--version"];

    private readonly ManualResetEventSlim _windowOpen = new();
    private readonly Thread? _thread;

    private GlWarmUp(bool start)
    {
        if (start)
        {
            _thread = new Thread(Warm) { IsBackground = true, Name = "GL warm-up" };
            _thread.Start();
        }
    }

    /// <summary>Starts loading the driver unless <paramref name="args"/> plainly ask for no window (a wrong guess costs only time).</summary>
    public static GlWarmUp Start(string[] args) => new(MayOpenWindow(args));

    /// <summary>Whether the run may open a window on an X display: false when there is none, or <paramref name="args"/> plainly ask for no window.</summary>
    public static bool MayOpenWindow(string[] args) =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && !args.Any(a => Windowless.Contains(a));

    /// <summary>The window is open with its own connection: this one may close.</summary>
    public void WindowOpened() => _windowOpen.Set();

    /// <summary>Waits for the thread, so that the process never ends while a driver is being loaded.</summary>
    public void Dispose()
    {
        _windowOpen.Set();
        _thread?.Join();
    }

    private void Warm()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11) || !NativeLibrary.TryLoad("libGLX.so.0", out IntPtr glx)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out IntPtr defaultScreen)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close)
            || !NativeLibrary.TryGetExport(glx, "glXQueryExtensionsString", out IntPtr extensions))
        {
            return;
        }
        IntPtr display = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return;
        }
        int screen = ((delegate* unmanaged[Cdecl]<IntPtr, int>)defaultScreen)(display);
        ((delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)extensions)(display, screen);
        Launch.StartTrace.Mark("gl-loaded");
        _windowOpen.Wait();
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(display);
    }
}
