using Raylib_cs;
using VrArcade.Desktop.WorldUi;

namespace VrArcade.Desktop.Window;

/// <summary>
/// Text on the screen (overlay, pause menu) in the panels' font, as raylib's DrawText and
/// MeasureText would place it: top-left corner, size in pixels. Quads straight into raylib's batch,
/// so a frame of text allocates nothing. Without a font set it is raylib's own text.
/// </summary>
internal static class ScreenText
{
    /// <summary>The window's font, set once its renderer exists; window thread only.</summary>
    public static UiFont? Font { get; set; }

    public static int Measure(string text, int size) =>
        Font is { } font ? (int)MathF.Ceiling(font.Measure(text, 0, text.Length) * size / font.BaseSize) : Raylib.MeasureText(text, size);

    public static void Draw(string text, int x, int y, int size, Color color)
    {
        if (Font is not { } font)
        {
            Raylib.DrawText(text, x, y, size, color);
            return;
        }
        float scale = size / font.BaseSize;
        Raylib.BeginShaderMode(font.Shader);
        Rlgl.SetTexture(font.TextureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float pen = x;
        for (int i = 0; i < text.Length; i++)
        {
            ref readonly UiFont.Glyph g = ref font.For(text[i]);
            if (text[i] != ' ')
            {
                float left = pen + g.OffsetX * scale, top = y + g.OffsetY * scale;
                float right = left + g.Width * scale, bottom = top + g.Height * scale;
                float u0 = g.X / font.TextureWidth, v0 = g.Y / font.TextureHeight;
                float u1 = (g.X + g.Width) / font.TextureWidth, v1 = (g.Y + g.Height) / font.TextureHeight;
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex2f(left, top);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex2f(left, bottom);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex2f(right, bottom);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex2f(right, top);
            }
            pen += (g.Advance + font.Spacing) * scale;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
    }
}
