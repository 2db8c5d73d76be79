using System.Numerics;
using Raylib_cs;
using VrArcade.Desktop.Rendering;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using Transform = VrArcade.Engine.Scene.Transform;
using VrArcade.Engine.Ui;
using EngineColor = VrArcade.Engine.Rendering.Color;

namespace VrArcade.Desktop.WorldUi;

/// <summary>
/// Draws every active canvas in the world as flat quads in its plane (backgrounds, images, buttons,
/// input fields) with text from a font atlas. Expects the 3D matrices of <see cref="SceneRenderer"/>
/// to be set; draws in element order without writing depth, so later elements lie on top.
/// </summary>
internal sealed class CanvasRenderer : IDisposable
{
    private const float CaretBlinkSeconds = 0.5f;

    private readonly GameHost _host;
    private readonly TextureCache _textures;
    private readonly UiFont _font;
    private readonly List<UiElement> _elements = new();
    private readonly uint _whiteTexture;
    private Frame _frame;

    public CanvasRenderer(GameHost host, TextureCache textures, FontAtlas? font)
    {
        _host = host;
        _textures = textures;
        _font = UiFont.Load(font);
        _whiteTexture = Rlgl.GetTextureIdDefault();
    }

    /// <summary>The font of world and screen text.</summary>
    public UiFont Font => _font;

    public void Draw(Engine.Rendering.Camera camera)
    {
        IReadOnlyList<Canvas> canvases = _host.ComponentsOfKind<Canvas>();
        // The distance-field shader draws the plain quads too, so the whole pass keeps one shader.
        Raylib.BeginShaderMode(_font.Shader);
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && camera.Shows(canvas.SceneObject))
            {
                DrawCanvas(canvas);
            }
        }
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
    }

    /// <summary>One line of text facing the eye, centred on a GL-space point, <paramref name="height"/> metres tall.</summary>
    public void DrawBillboardText(string text, Vector3 glCentre, Vector3 glRight, Vector3 glUp, float height, EngineColor color)
    {
        const float size = 100f;
        float unit = height / size;
        _frame = new Frame(glCentre, glRight * unit, glUp * unit);
        Raylib.BeginShaderMode(_font.Shader);
        DrawText(text, size, TextAlignment.Center, 0f, color);
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
    }

    private void DrawCanvas(Canvas canvas)
    {
        float w = canvas.Width / 2f, h = canvas.Height / 2f;
        if (canvas.Background.A > 0f || canvas.Border.A > 0f)
        {
            _frame = Frame.Of(canvas.Transform.LocalToWorld);
            Rect(-w, -h, w, h, canvas.Background);
            float b = MathF.Min(canvas.BorderWidth, MathF.Min(w, h));
            Rect(-w, h - b, w, h, canvas.Border);
            Rect(-w, -h, w, -h + b, canvas.Border);
            Rect(-w, -h + b, -w + b, h - b, canvas.Border);
            Rect(w - b, -h + b, w, h - b, canvas.Border);
        }
        CanvasElements.Collect(canvas, _elements);
        foreach (UiElement element in _elements)
        {
            if (canvas.ClipsContent && !Inside(canvas, element))
            {
                continue;
            }
            _frame = Frame.Of(element.Transform.LocalToWorld);
            switch (element)
            {
                case UiButton button:
                    Box(element, button.CurrentColor);
                    break;
                case UiImage image:
                    DrawImage(image);
                    break;
                case TextInputField field:
                    DrawField(field);
                    break;
                case TextLabel label:
                    DrawText(label.Text, label.FontSize, label.Alignment, label.Width, HoveredButtonAbove(label, canvas) is { } hovered ? hovered.HoverTextColor : label.Color);
                    break;
            }
        }
        _elements.Clear();
        if (canvas.Background.A >= 0.5f)
        {
            WriteDepth(canvas);
        }
    }

    /// <summary>Whole within the canvas: on a clipping canvas a part-way element is left out rather than drawn past the edge.</summary>
    private static bool Inside(Canvas canvas, UiElement element)
    {
        Vector3 centre = canvas.Transform.InverseTransformPoint(element.Transform.Position);
        return MathF.Abs(centre.X) + element.Width / 2f <= canvas.Width / 2f + 0.5f
            && MathF.Abs(centre.Y) + element.Height / 2f <= canvas.Height / 2f + 0.5f;
    }

    /// <summary>
    /// Puts a drawn panel into the depth buffer (colour masked off): rays, points and panels drawn
    /// later behind it stay hidden, while its own elements could still lie on top of one another.
    /// </summary>
    private void WriteDepth(Canvas canvas)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthMask();
        _frame = Frame.Of(canvas.Transform.LocalToWorld);
        Rect(-canvas.Width / 2f, -canvas.Height / 2f, canvas.Width / 2f, canvas.Height / 2f, EngineColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>The hovered button a label belongs to (on it or above it within the canvas), whose hover look it follows.</summary>
    private static UiButton? HoveredButtonAbove(TextLabel label, Canvas canvas)
    {
        for (Transform? t = label.Transform; t is not null && t != canvas.Transform; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiButton button)
                {
                    return button.ShowsHoverText && button.IsActiveAndEnabled ? button : null;
                }
            }
        }
        return null;
    }

    private void Box(UiElement element, EngineColor color) =>
        Rect(-element.Width / 2f, -element.Height / 2f, element.Width / 2f, element.Height / 2f, color);

    private void DrawImage(UiImage image)
    {
        float fill = image.FillAmount;
        if (fill <= 0f || image.Color.A <= 0f)
        {
            return;
        }
        float left = -image.Width / 2f;
        float right = left + image.Width * fill;
        float bottom = -image.Height / 2f;
        float top = image.Height / 2f;
        if (image.Sprite is { } sprite && _textures.Get(sprite) is { } texture)
        {
            // A picture's alpha is coverage, not distance: it goes through the plain shader.
            Raylib.EndShaderMode();
            Quad(texture.Id, left, bottom, right, top, 0f, 1f, fill, 0f, image.Color);
            Raylib.BeginShaderMode(_font.Shader);
        }
        else
        {
            Rect(left, bottom, right, top, image.Color);
        }
    }

    private void DrawField(TextInputField field)
    {
        Box(field, field.Color);
        float padding = field.FontSize * 0.3f;
        float innerWidth = field.Width - 2f * padding;
        bool empty = field.Text.Length == 0;
        if (empty)
        {
            DrawText(field.Placeholder, field.FontSize, TextAlignment.Left, innerWidth, field.TextColor.WithAlpha(field.TextColor.A * 0.5f));
        }
        else
        {
            DrawText(field.Text, field.FontSize, TextAlignment.Left, innerWidth, field.TextColor);
        }
        if (field.IsFocused && _host.Time.Now % (2.0 * CaretBlinkSeconds) < CaretBlinkSeconds)
        {
            float scale = field.FontSize / _font.BaseSize;
            float x = -innerWidth / 2f + (empty ? 0f : _font.Measure(field.Text, 0, field.CaretPosition) * scale);
            float caretWidth = MathF.Max(field.FontSize * 0.08f, 1f);
            Rect(x, -field.FontSize / 2f, x + caretWidth, field.FontSize / 2f, field.CaretColor);
        }
    }

    /// <summary>Lines of text centred vertically on the element, aligned within <paramref name="width"/>.</summary>
    private void DrawText(string text, float fontSize, TextAlignment alignment, float width, EngineColor color)
    {
        if (text.Length == 0 || color.A <= 0f)
        {
            return;
        }
        float scale = fontSize / _font.BaseSize;
        float lineHeight = fontSize * 1.2f;
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
            }
        }
        float penTop = (fontSize + (lines - 1) * lineHeight) / 2f;
        Rlgl.SetTexture(_font.TextureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Raylib_cs.Color c8 = GlSpace.ToRaylib(color);
        Rlgl.Color4ub(c8.R, c8.G, c8.B, c8.A);
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }
            float lineWidth = _font.Measure(text, start, end) * scale;
            float x = alignment switch
            {
                TextAlignment.Left => -width / 2f,
                TextAlignment.Right => width / 2f - lineWidth,
                _ => -lineWidth / 2f,
            };
            for (int i = start; i < end; i++)
            {
                ref readonly UiFont.Glyph g = ref _font.For(text[i]);
                if (text[i] != ' ')
                {
                    float left = x + g.OffsetX * scale;
                    float top = penTop - g.OffsetY * scale;
                    GlyphQuad(left, top - g.Height * scale, left + g.Width * scale, top,
                        g.X / _font.TextureWidth, (g.Y + g.Height) / _font.TextureHeight,
                        (g.X + g.Width) / _font.TextureWidth, g.Y / _font.TextureHeight);
                }
                x += (g.Advance + _font.Spacing) * scale;
            }
            penTop -= lineHeight;
            start = end + 1;
        }
        Rlgl.End();
    }

    private void Rect(float left, float bottom, float right, float top, EngineColor color)
    {
        if (color.A > 0f)
        {
            Quad(_whiteTexture, left, bottom, right, top, 0f, 1f, 1f, 0f, color);
        }
    }

    /// <summary>A quad from element-local corners; (u0, v0) is the texture coordinate of the bottom-left corner.</summary>
    private void Quad(uint texture, float left, float bottom, float right, float top, float u0, float v0, float u1, float v1, EngineColor color)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Raylib_cs.Color c8 = GlSpace.ToRaylib(color);
        Rlgl.Color4ub(c8.R, c8.G, c8.B, c8.A);
        GlyphQuad(left, bottom, right, top, u0, v0, u1, v1);
        Rlgl.End();
    }

    private void GlyphQuad(float left, float bottom, float right, float top, float u0, float v0, float u1, float v1)
    {
        Vertex(left, bottom, u0, v0);
        Vertex(right, bottom, u1, v0);
        Vertex(right, top, u1, v1);
        Vertex(left, top, u0, v1);
    }

    private void Vertex(float x, float y, float u, float v)
    {
        Vector3 p = _frame.Origin + _frame.AxisX * x + _frame.AxisY * y;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => _font.Dispose();

    /// <summary>An element's plane in GL space: its origin and the GL vectors of one canvas unit along x and y.</summary>
    private readonly record struct Frame(Vector3 Origin, Vector3 AxisX, Vector3 AxisY)
    {
        public static Frame Of(Matrix4x4 localToWorld)
        {
            Matrix4x4 m = GlSpace.Model(localToWorld);
            return new Frame(m.Translation, new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23));
        }
    }
}
