using Raylib_cs;

namespace VrArcade.Desktop.WorldUi;

/// <summary>
/// Glyph metrics of the font world-space text is drawn with, copied out of raylib once so that
/// laying out text costs no native calls. Printable ASCII only; anything else shows as '?'.
/// </summary>
internal sealed class UiFont : IDisposable
{
    private const int First = 32;
    private const int Last = 126;
    private const int Fallback = '?';

    private readonly Glyph[] _glyphs = new Glyph[Last - First + 1];
    private readonly bool _owned;

    private UiFont(Font font, bool owned)
    {
        Font = font;
        _owned = owned;
        for (int c = First; c <= Last; c++)
        {
            GlyphInfo info = Raylib.GetGlyphInfo(font, c);
            Rectangle rec = Raylib.GetGlyphAtlasRec(font, c);
            float pad = font.GlyphPadding;
            _glyphs[c - First] = new Glyph(
                rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad,
                info.OffsetX - pad, info.OffsetY - pad,
                info.AdvanceX == 0 ? rec.Width : info.AdvanceX);
        }
        TextureWidth = font.Texture.Width;
        TextureHeight = font.Texture.Height;
    }

    public Font Font { get; }

    public uint TextureId => Font.Texture.Id;

    public float BaseSize => Font.BaseSize;

    public float TextureWidth { get; }

    public float TextureHeight { get; }

    /// <summary>Extra gap between letters, in font pixels: the bitmap font's glyphs touch without one.</summary>
    public float Spacing => _owned ? 0f : BaseSize / 10f;

    /// <summary>A TTF file from the assets when there is one, otherwise raylib's built-in bitmap font (drawn with sharp pixels).</summary>
    public static UiFont Load(string? ttfPath)
    {
        if (ttfPath is not null && File.Exists(ttfPath))
        {
            Font font = Raylib.LoadFontEx(ttfPath, 96, null!, 0);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new UiFont(font, owned: true);
            }
        }
        return new UiFont(Raylib.GetFontDefault(), owned: false);
    }

    public ref readonly Glyph For(char c) => ref _glyphs[(c >= First && c <= Last ? c : Fallback) - First];

    /// <summary>Width of <paramref name="text"/>[start..end) in font pixels.</summary>
    public float Measure(string text, int start, int end)
    {
        float width = 0f;
        for (int i = start; i < end; i++)
        {
            width += For(text[i]).Advance + Spacing;
        }
        return end > start ? width - Spacing : 0f;
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }

    /// <summary>Atlas rectangle (pixels), offset of its top-left from the pen, and the pen's advance.</summary>
    public readonly record struct Glyph(float X, float Y, float Width, float Height, float OffsetX, float OffsetY, float Advance);
}
