/*
 * Moves a current GLX context from one thread to another, since GLX lets a context be current on
 * only one thread at a time. Release records the calling thread's context, display and both
 * drawables, then unbinds them; MakeCurrent binds the same set on the thread that calls it.
 * Release therefore has to succeed first, on the thread that holds the context.
 */
using System.Runtime.InteropServices;

namespace VrArcade.Desktop.Window;

/// <summary>A GLX context with its drawables, released by the thread that made it.</summary>
internal sealed unsafe class GlxContext
{
    /// <summary>
    /// Address of glXMakeContextCurrent, kept from Release; it stays valid because the library
    /// handle is not freed here.
    /// </summary>
    private readonly IntPtr _makeCurrent;
    private readonly IntPtr _display;
    private readonly IntPtr _draw;
    private readonly IntPtr _read;
    private readonly IntPtr _context;

    private GlxContext(IntPtr makeCurrent, IntPtr display, IntPtr draw, IntPtr read, IntPtr context)
    {
        _makeCurrent = makeCurrent;
        _display = display;
        _draw = draw;
        _read = read;
        _context = context;
    }

    /// <summary>Releases this thread's current context; null when it has none that GLX can hand over.</summary>
    public static GlxContext? Release()
    {
        if (NativeLibrary.TryLoad("libGLX.so.0", out IntPtr glx)
            && NativeLibrary.TryGetExport(glx, "glXMakeContextCurrent", out IntPtr makeCurrent)
            && NativeLibrary.TryGetExport(glx, "glXGetCurrentContext", out IntPtr getContext)
            && NativeLibrary.TryGetExport(glx, "glXGetCurrentDisplay", out IntPtr getDisplay)
            && NativeLibrary.TryGetExport(glx, "glXGetCurrentDrawable", out IntPtr getDraw)
            && NativeLibrary.TryGetExport(glx, "glXGetCurrentReadDrawable", out IntPtr getRead))
        {
            IntPtr context = ((delegate* unmanaged[Cdecl]<IntPtr>)getContext)();
            IntPtr display = ((delegate* unmanaged[Cdecl]<IntPtr>)getDisplay)();
            if (context != IntPtr.Zero && display != IntPtr.Zero)
            {
                // Both drawables are read before the unbind below, after which GLX would report
                // none for this thread.
                IntPtr draw = ((delegate* unmanaged[Cdecl]<IntPtr>)getDraw)();
                IntPtr read = ((delegate* unmanaged[Cdecl]<IntPtr>)getRead)();
                // A null context with null drawables unbinds the current one; a result of 0 means
                // failure and falls through to null.
                if (((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, int>)makeCurrent)(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero) != 0)
                {
                    return new GlxContext(makeCurrent, display, draw, read, context);
                }
            }
        }
        return null;
    }

    public void MakeCurrent()
    {
        if (((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, int>)_makeCurrent)(_display, _draw, _read, _context) == 0)
        {
            throw new InvalidOperationException("The window's GL context could not be made current on the game's thread.");
        }
    }
}
