using Raylib_cs;
using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Rendering;

namespace VrArcade.Desktop.Window;

/// <summary>
/// Opens the window and builds the renderer on a thread of their own while the main thread makes
/// the game: opening the window is the longest wait of the start. Nothing is drawn there;
/// <see cref="TakeOver"/> makes the window's GL context current on the calling thread, which then
/// owns the window and the renderer. Where the context cannot be handed over (not GLX), the window
/// is closed there and opened again by <see cref="TakeOver"/>.
/// </summary>
internal sealed class WindowOpening
{
    private readonly WindowSize _size;
    private readonly ConfigFlags _flags;
    private readonly Func<SceneRenderer?> _buildRenderer;
    private readonly bool _checkDisplay;
    private readonly TaskCompletionSource<(GlxContext? Context, SceneRenderer? Renderer)> _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _taken;
    private SceneRenderer? _renderer;

    /// <param name="buildRenderer">Builds the renderer once the window is open (null: no game to draw).</param>
    /// <param name="checkDisplay">Open nothing unless the display can be opened (raylib ends the process where it cannot).</param>
    private WindowOpening(WindowSize size, ConfigFlags flags, Func<SceneRenderer?> buildRenderer, bool checkDisplay)
    {
        _size = size;
        _flags = flags;
        _buildRenderer = buildRenderer;
        _checkDisplay = checkDisplay;
    }

    public static WindowOpening Start(WindowSize size, ConfigFlags flags, Func<SceneRenderer?> buildRenderer)
    {
        var opening = new WindowOpening(size, flags, buildRenderer, checkDisplay: false);
        // Elsewhere than on X a context stays on the thread that made it: TakeOver opens the window then.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            new Thread(opening.OpenHere) { IsBackground = true, Name = "Window" }.Start();
        }
        else
        {
            opening._opened.SetResult((null, null));
        }
        return opening;
    }

    /// <summary>An opening on X that the caller's thread makes with <see cref="OpenHere"/>, once it has checked that the display can be opened.</summary>
    public static WindowOpening ToOpenHere(WindowSize size, ConfigFlags flags, Func<SceneRenderer?> buildRenderer) =>
        new(size, flags, buildRenderer, checkDisplay: true);

    /// <summary>Opens the window on this thread and lets its GL context go for <see cref="TakeOver"/>, which throws a fault of it.</summary>
    public void OpenHere()
    {
        try
        {
            _opened.SetResult(OpenAndRelease());
        }
        catch (Exception e)
        {
            _opened.SetException(e);
        }
    }

    /// <summary>
    /// Waits for the window and makes it this thread's; the renderer, or null when no window opened.
    /// The caller disposes the renderer before the window closes.
    /// </summary>
    public SceneRenderer? TakeOver()
    {
        if (!TakeContext() && !Raylib.IsWindowReady())
        {
            Open(_size, _flags);
            _renderer = Raylib.IsWindowReady() ? _buildRenderer() : null;
        }
        SceneRenderer? renderer = _renderer;
        _renderer = null;
        return renderer;
    }

    /// <summary>Closes the window, taken over or not, with a renderer not taken (it waits for the opening to end).</summary>
    public void Close()
    {
        // Waited for without throwing: a fault of the opening is TakeOver's to tell, not this cleanup's.
        ((IAsyncResult)_opened.Task).AsyncWaitHandle.WaitOne();
        if (_opened.Task.IsFaulted)
        {
            // Told by TakeOver; the window goes with the process.
            return;
        }
        TakeContext();
        _renderer?.Dispose();
        _renderer = null;
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }

    private (GlxContext?, SceneRenderer?) OpenAndRelease()
    {
        if (_checkDisplay && !DisplayCheck.IsAvailable(out _))
        {
            return (null, null);
        }
        Open(_size, _flags);
        if (!Raylib.IsWindowReady())
        {
            return (null, null);
        }
        SceneRenderer? renderer = _buildRenderer();
        if (GlxContext.Release() is { } context)
        {
            return (context, renderer);
        }
        renderer?.Dispose();
        Raylib.CloseWindow();
        return (null, null);
    }

    private bool TakeContext()
    {
        if (_taken)
        {
            return true;
        }
        (GlxContext? context, SceneRenderer? renderer) = _opened.Task.GetAwaiter().GetResult();
        if (context is null)
        {
            return false;
        }
        context.MakeCurrent();
        _taken = true;
        _renderer = renderer;
        return true;
    }

    private static void Open(WindowSize size, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        StartTrace.Mark("opening");
        Raylib.InitWindow(size.Width, size.Height, "VrArcade");
        StartTrace.Mark("window");
    }
}
