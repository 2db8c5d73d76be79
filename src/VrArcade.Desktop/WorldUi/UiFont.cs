using Raylib_cs;

namespace VrArcade.Desktop.WorldUi;

/// <summary>
/// The font text is drawn with, in the world and on the screen. From a TTF file it is a
/// signed-distance-field atlas, drawn through <see cref="Shader"/> so it stays sharp at any size;
/// without one it is raylib's built-in bitmap font. Glyph metrics are copied out of raylib once so
/// that laying out text costs no native calls. Printable ASCII only; anything else shows as '?'.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    private const int First = FontAtlas.First;
    private const int Last = FontAtlas.Last;
    private const int Fallback = '?';
    private const int SdfBaseSize = FontAtlas.BaseSize;

    private const string SdfVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Distance is stored in alpha, 0.5 on the outline; the edge is smoothed over one screen pixel.
    private const string SdfFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float distance = texture(texture0, fragTexCoord).a - 0.5;
            float pixel = max(length(vec2(dFdx(distance), dFdy(distance))), 1e-4);
            finalColor = vec4(fragColor.rgb, fragColor.a * smoothstep(-pixel, pixel, distance));
        }
        """;

    private readonly Glyph[] _glyphs = new Glyph[Last - First + 1];
    private readonly bool _sdf;

    private UiFont(Font font, bool sdf, Shader shader)
    {
        Font = font;
        _sdf = sdf;
        Shader = shader;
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

    /// <summary>Whether glyphs are distance fields, to be drawn with <see cref="Shader"/>.</summary>
    public bool IsSdf => _sdf;

    /// <summary>The distance-field shader; it also draws plain quads of the white texture as solid colour. Raylib's default shader for the bitmap font.</summary>
    public Shader Shader { get; }

    public uint TextureId => Font.Texture.Id;

    public float BaseSize => Font.BaseSize;

    public float TextureWidth { get; }

    public float TextureHeight { get; }

    /// <summary>Extra gap between letters, in font pixels: the bitmap font's glyphs touch without one.</summary>
    public float Spacing => _sdf ? 0f : BaseSize / 10f;

    /// <summary>A distance-field font from <paramref name="ttfPath"/> when it loads, otherwise raylib's built-in bitmap font.</summary>
    public static UiFont Load(string? ttfPath) => Load(FontAtlas.Rasterise(ttfPath));

    /// <summary>A distance-field font from a rasterised atlas (uploaded here, on the window's thread), otherwise raylib's built-in bitmap font.</summary>
    public static UiFont Load(FontAtlas? atlas)
    {
        if (atlas is not null && Upload(atlas) is { } font)
        {
            Shader shader = Raylib.LoadShaderFromMemory(SdfVertex, SdfFragment);
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
            {
                return new UiFont(font, sdf: true, shader);
            }
            Raylib.UnloadFont(font);
        }
        return new UiFont(Raylib.GetFontDefault(), sdf: false, new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() });
    }

    private static Font? Upload(FontAtlas atlas)
    {
        Texture2D texture = Raylib.LoadTextureFromImage(atlas.Image);
        if (texture.Id == 0)
        {
            atlas.Free();
            return null;
        }
        Raylib.UnloadImage(atlas.Image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = SdfBaseSize, GlyphCount = FontAtlas.Count, GlyphPadding = 0, Texture = texture, Recs = atlas.Recs, Glyphs = atlas.Glyphs };
    }

    /// <summary>
    /// The pen advance of every printable ASCII character (from ' ') at <see cref="LayoutSize"/>, read
    /// without a window: what text laid out in the distance-field font measures. Null when the file cannot be read.
    /// </summary>
    public static float[]? AdvancesOf(string ttfPath)
    {
        byte[] bytes = File.ReadAllBytes(ttfPath);
        const int count = Last - First + 1;
        int* codepoints = stackalloc int[count];
        for (int i = 0; i < count; i++)
        {
            codepoints[i] = First + i;
        }
        GlyphInfo* glyphs;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = bytes)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, SdfBaseSize, codepoints, count, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        var advances = new float[count];
        for (int i = 0; i < count; i++)
        {
            advances[i] = glyphs[i].AdvanceX;
        }
        Raylib.UnloadFontData(glyphs, count);
        return advances;
    }

    /// <summary>The size in pixels the distance-field font is laid out at.</summary>
    public const int LayoutSize = SdfBaseSize;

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
        if (_sdf)
        {
            Raylib.UnloadShader(Shader);
            Raylib.UnloadFont(Font);
        }
    }

    /// <summary>Atlas rectangle (pixels), offset of its top-left from the pen, and the pen's advance.</summary>
    public readonly record struct Glyph(float X, float Y, float Width, float Height, float OffsetX, float OffsetY, float Advance);
}
