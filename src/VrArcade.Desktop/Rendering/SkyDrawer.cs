/*
 * Builds two meshes once, then rewrites vertex data only when the look or the light direction
 * differs from the last one drawn. The constructor fixes the dome's shape and both index lists.
 * Draw compares its arguments with the stored pair and calls Colour on a difference; Colour ends
 * in ShapeHills, so the hills have positions before their first draw. Colour shades the dome from
 * the unit directions saved while it was built. Construction, drawing and disposal need raylib's
 * window and GL context to be open.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace VrArcade.Desktop.Rendering;

/// <summary>
/// The sky behind everything: a dome coloured from the zenith to the horizon with a glow towards
/// the light, and two rings of hills fading into the fog. Drawn around the eye after the opaque
/// scene (the depth test keeps it behind), without writing depth. The colours are only recomputed when the atmosphere or the light changes.
/// </summary>
internal sealed unsafe class SkyDrawer : IDisposable
{
    private const int Segments = 48;
    private const int Rings = 16;
    private const int HillSegments = 120;
    private const float DomeRadius = 100f;
    /// <summary>
    /// Lower than the hills' feet at -2 degrees, so there is dome behind the whole of each hill.
    /// </summary>
    private const float LowestDegrees = -6f;

    private RlMesh _dome;
    private RlMesh _hills;
    private readonly Vector3[] _domeDirections;
    private Material _material;
    private (SkyLook Look, Vector3 Sun) _drawn;
    /// <summary>
    /// Forces the first colouring even when the first look and light equal the default value of
    /// _drawn.
    /// </summary>
    private bool _hasDrawn;

    public SkyDrawer()
    {
        _material = Raylib.LoadMaterialDefault();
        _domeDirections = new Vector3[(Segments + 1) * (Rings + 1)];
        _dome = BuildDome(_domeDirections);
        _hills = BuildHills();
    }

    /// <summary>Draws the sky around <paramref name="glEye"/>; the 3D matrices must be set.</summary>
    public void Draw(in SkyLook look, Vector3 glSunDirection, Vector3 glEye, float farClip)
    {
        if (!_hasDrawn || _drawn.Look != look || _drawn.Sun != glSunDirection)
        {
            Colour(look, glSunDirection);
            _drawn = (look, glSunDirection);
            _hasDrawn = true;
        }
        // Keeps the dome inside the far plane: a farClip of 50 gives 0.4, a radius of 40; from 125
        // upwards the scale stays 1.
        float scale = MathF.Min(1f, farClip * 0.8f / DomeRadius);
        Matrix4x4 model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(glEye);
        Rlgl.DisableDepthMask();
        // The eye is inside the dome, so culling must not depend on the triangles' winding.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_dome, _material, Matrix4x4.Transpose(model));
        if (look.HillHeight > 0f)
        {
            // With depth writes off, later triangles cover earlier ones, so the hills must follow
            // the dome.
            Raylib.DrawMesh(_hills, _material, Matrix4x4.Transpose(model));
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Colour(in SkyLook look, Vector3 sun)
    {
        Span<RlColor> dome = _dome.ColorsAs<RlColor>();
        Vector3 top = Rgb(look.SkyTop), horizon = Rgb(look.SkyHorizon), glow = Rgb(look.SunGlow);
        for (int i = 0; i < dome.Length; i++)
        {
            Vector3 d = _domeDirections[i];
            // The clamp keeps directions below the horizon at the horizon colour; a negative base
            // with this exponent would give NaN. A height of 0.5 is already about 68% of the way
            // to the top colour.
            Vector3 c = Vector3.Lerp(horizon, top, MathF.Pow(MathF.Max(d.Y, 0f), 0.55f));
            // The vector is the way the light travels, so its negation points at the sun.
            float toSun = MathF.Max(Vector3.Dot(d, -sun), 0f);
            // A tight core plus a wide halo: 1.05 times the glow straight at the sun, about 0.02
            // at 60 degrees from it.
            c += glow * (MathF.Pow(toSun, 12f) * 0.9f + MathF.Pow(toSun, 3f) * 0.15f);
            dome[i] = ToColor(c);
        }
        // Buffer 3 holds the vertex colours, four bytes each; without the upload the GPU keeps the
        // old ones.
        Raylib.UpdateMeshBuffer(_dome, 3, _dome.Colors, dome.Length * 4, 0);

        Span<RlColor> hills = _hills.ColorsAs<RlColor>();
        Vector3 fog = Rgb(look.Fog), hill = Rgb(look.HillColor);
        for (int i = 0; i < hills.Length; i += 4)
        {
            bool far = i < HillSegments * 2;
            Vector3 foot = Vector3.Lerp(hill, fog, far ? 0.75f : 0.45f);
            Vector3 crest = Vector3.Lerp(hill, fog, far ? 0.55f : 0.15f);
            hills[i] = hills[i + 1] = ToColor(foot);
            hills[i + 2] = hills[i + 3] = ToColor(crest);
        }
        Raylib.UpdateMeshBuffer(_hills, 3, _hills.Colors, hills.Length * 4, 0);
        ShapeHills(look.HillHeight);
    }

    /// <summary>
    /// Heights are degrees above the horizon, not metres: a hillHeight of 10 puts the outer crest
    /// between 4 and 16 degrees. Ring 0, the outer one, comes first in the mesh so that the inner
    /// ring draws over it.
    /// </summary>
    private void ShapeHills(float hillHeight)
    {
        Span<Vector3> v = _hills.VerticesAs<Vector3>();
        for (int ring = 0; ring < 2; ring++)
        {
            float radius = DomeRadius * (ring == 0 ? 0.95f : 0.85f);
            float height = hillHeight * (ring == 0 ? 1.6f : 1f);
            for (int s = 0; s < HillSegments; s++)
            {
                // Each quad is foot, foot, crest, crest; Colour and the indices in BuildHills rely
                // on this order.
                int q = (ring * HillSegments + s) * 4;
                float a0 = s * MathF.Tau / HillSegments, a1 = (s + 1) * MathF.Tau / HillSegments;
                float h0 = Ridge(a0, ring) * height, h1 = Ridge(a1, ring) * height;
                v[q] = Point(a0, -2f, radius);
                v[q + 1] = Point(a1, -2f, radius);
                v[q + 2] = Point(a1, h1, radius);
                v[q + 3] = Point(a0, h0, radius);
            }
        }
        Raylib.UpdateMeshBuffer(_hills, 0, _hills.Vertices, v.Length * sizeof(Vector3), 0);
    }

    /// <summary>A ridge line between 0.25 and 1 of the height, from a few waves: the same every run.</summary>
    private static float Ridge(float angle, int ring)
    {
        float phase = ring * 1.7f;
        // Whole-number frequencies make the ridge meet itself after a full turn. The sum runs from
        // -0.05 to 1.05, hence the clamp below.
        float w = 0.5f + 0.25f * MathF.Sin(angle * 3f + phase) + 0.15f * MathF.Sin(angle * 7f + 2.1f * phase + 1f)
            + 0.1f * MathF.Sin(angle * 17f + phase * 3f) + 0.05f * MathF.Sin(angle * 41f);
        return Math.Clamp(0.25f + 0.75f * w, 0.25f, 1f);
    }

    private static Vector3 Point(float angle, float degreesUp, float radius)
    {
        float up = degreesUp * MathF.PI / 180f;
        return new Vector3(MathF.Cos(angle) * MathF.Cos(up), MathF.Sin(up), MathF.Sin(angle) * MathF.Cos(up)) * radius;
    }

    private static RlMesh BuildDome(Vector3[] directions)
    {
        var mesh = new RlMesh((Segments + 1) * (Rings + 1), Segments * Rings * 2);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        Span<Vector3> v = mesh.VerticesAs<Vector3>();
        for (int r = 0; r <= Rings; r++)
        {
            // From a little below the horizon (under the hills) to the zenith; the floor and the
            // clear colour (the fog's) cover the rest. Rings bunch up near the horizon, where the colour changes fastest.
            float t = r / (float)Rings;
            // Squaring t gives -6 degrees at ring 0, 0 at ring 4, 18 at ring 8 and 90 at ring 16.
            float elevation = (LowestDegrees + (90f - LowestDegrees) * t * t) * MathF.PI / 180f;
            // The last column repeats the first, so the index arithmetic needs no wrap-around.
            for (int s = 0; s <= Segments; s++)
            {
                float angle = s * MathF.Tau / Segments;
                Vector3 d = new(MathF.Cos(angle) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Sin(angle) * MathF.Cos(elevation));
                directions[r * (Segments + 1) + s] = d;
                v[r * (Segments + 1) + s] = d * DomeRadius;
            }
        }
        Span<ushort> indices = mesh.IndicesAs<ushort>();
        int k = 0;
        for (int r = 0; r < Rings; r++)
        {
            for (int s = 0; s < Segments; s++)
            {
                ushort a = (ushort)(r * (Segments + 1) + s), b = (ushort)(a + 1), c = (ushort)(a + Segments + 1), d = (ushort)(c + 1);
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        }
        // Uploaded as dynamic because Colour rewrites the colours later; the mesh is returned
        // after the upload so that the copy carries its GL ids.
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    private static RlMesh BuildHills()
    {
        int quads = HillSegments * 2;
        var mesh = new RlMesh(quads * 4, quads * 2);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        Span<ushort> indices = mesh.IndicesAs<ushort>();
        for (int q = 0; q < quads; q++)
        {
            ushort a = (ushort)(q * 4);
            int k = q * 6;
            indices[k] = a; indices[k + 1] = (ushort)(a + 1); indices[k + 2] = (ushort)(a + 2);
            indices[k + 3] = a; indices[k + 4] = (ushort)(a + 2); indices[k + 5] = (ushort)(a + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    private static Vector3 Rgb(Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Glow can push a channel past 1, so it is clamped before the cast; adding 0.5 rounds to
    /// nearest, making 0.5 into 128.
    /// </summary>
    private static RlColor ToColor(Vector3 c) => new(
        (byte)(Math.Clamp(c.X, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f + 0.5f),
        (byte)255);

    public void Dispose()
    {
        Raylib.UnloadMesh(_dome);
        Raylib.UnloadMesh(_hills);
        // Only the maps array belongs to this material; its shader and texture are raylib's shared
        // defaults.
        Raylib.MemFree(_material.Maps);
    }
}
