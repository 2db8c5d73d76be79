using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace VrArcade.Desktop.Rendering;

/// <summary>
/// Soft halos around glowing objects: camera-facing quads with a radial fade, added onto what lies
/// behind them. Gathered during the frame's opaque pass, drawn after it.
/// </summary>
internal sealed class GlowDrawer : IDisposable
{
    private const int Capacity = 256;

    private readonly Halo[] _halos = new Halo[Capacity];
    private readonly Texture2D _fade;
    private int _count;

    public GlowDrawer()
    {
        Image image = Raylib.GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(0, 0, 0, 0));
        _fade = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_fade, TextureFilter.Bilinear);
    }

    /// <summary>Queues a halo at a GL-space point; beyond a few hundred in a frame the rest are dropped.</summary>
    public void Add(Vector3 glCentre, float radius, RlColor color)
    {
        if (_count < Capacity)
        {
            _halos[_count++] = new Halo(glCentre, radius, color);
        }
    }

    /// <summary>Draws and forgets the queued halos; the 3D matrices must be set.</summary>
    public void Draw(Vector3 glRight, Vector3 glUp)
    {
        if (_count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_fade.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < _count; i++)
        {
            ref readonly Halo h = ref _halos[i];
            Vector3 r = glRight * h.Radius, u = glUp * h.Radius;
            Rlgl.Color4ub(h.Color.R, h.Color.G, h.Color.B, h.Color.A);
            Corner(h.Centre - r - u, 0f, 1f);
            Corner(h.Centre + r - u, 1f, 1f);
            Corner(h.Centre + r + u, 1f, 0f);
            Corner(h.Centre - r + u, 0f, 0f);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _count = 0;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_fade);

    private readonly record struct Halo(Vector3 Centre, float Radius, RlColor Color);
}
