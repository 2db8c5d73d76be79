using Raylib_cs;

namespace VrArcade.Desktop.WorldUi;

/// <summary>
/// The distance-field glyphs of a TTF file rasterised into an atlas image, in memory only: no GL is
/// needed, so it is made on a worker thread while the window opens (it is a fifth of the
/// renderer's start), and <see cref="UiFont.Load(FontAtlas?)"/> uploads it on the window's thread.
/// </summary>
internal sealed unsafe class FontAtlas
{
    public const int First = 32;
    public const int Last = 126;
    public const int Count = Last - First + 1;
    public const int BaseSize = 56;

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        Glyphs = glyphs;
        Recs = recs;
        Image = image;
    }

    public GlyphInfo* Glyphs { get; }

    public Rectangle* Recs { get; }

    public Image Image { get; }

    /// <summary>Starts <see cref="Rasterise"/> on a worker thread. Call it after raylib's log level is set: the worker lowers it while it works (<see cref="Launch.RaylibQuiet"/>).</summary>
    public static Task<FontAtlas?> StartRasterising(string? ttfPath) => Launch.OwnThread.Run(() => Rasterise(ttfPath));

    /// <summary>The atlas of printable ASCII from <paramref name="ttfPath"/>, or null when there is no such file or it does not load.</summary>
    public static FontAtlas? Rasterise(string? ttfPath)
    {
        if (ttfPath is null || !File.Exists(ttfPath))
        {
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(ttfPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        int* codepoints = stackalloc int[Count];
        for (int i = 0; i < Count; i++)
        {
            codepoints[i] = First + i;
        }
        GlyphInfo* glyphs;
        // Tall glyphs ('|') make raylib warn that they exceed the size; they are drawn whole all the same.
        Launch.RaylibQuiet.Begin();
        try
        {
            fixed (byte* data = bytes)
            {
                glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, codepoints, Count, FontType.Sdf);
            }
            if (glyphs == null)
            {
                return null;
            }
            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Count, BaseSize, 0, 1);
            return new FontAtlas(glyphs, recs, atlas);
        }
        finally
        {
            Launch.RaylibQuiet.End();
        }
    }

    /// <summary>Frees what the upload did not take over.</summary>
    public void Free()
    {
        Raylib.UnloadImage(Image);
        Raylib.UnloadFontData(Glyphs, Count);
        Raylib.MemFree(Recs);
    }
}
