/*
 * Turns each line's consecutive point pairs into one quad per segment, sent through Rlgl in GL
 * space and widened at right angles to both the segment and the direction to the eye.
 */
using System.Numerics;
using Raylib_cs;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Rendering;
using Camera = VrArcade.Engine.Rendering.Camera;

namespace VrArcade.Desktop.Rendering;

/// <summary>Draws line renderers as unlit strips turned towards the eye.</summary>
internal sealed class LineDrawer
{
    private readonly GameHost _host;

    public LineDrawer(GameHost host) => _host = host;

    /// <param name="glEye">The camera position in GL space.</param>
    public void Draw(Camera camera, Vector3 glEye)
    {
        IReadOnlyList<LineRenderer> lines = _host.ComponentsOfKind<LineRenderer>();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int l = 0; l < lines.Count; l++)
        {
            LineRenderer line = lines[l];
            IReadOnlyList<Vector3> points = line.Points;
            // A single point has no segment, so at least two are needed.
            if (!line.IsActiveAndEnabled || points.Count < 2 || !camera.Shows(line.SceneObject) || line.Color.A <= 0f)
            {
                continue;
            }
            Raylib_cs.Color color = GlSpace.ToRaylib(line.Color);
            float half = line.Width / 2f;
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int i = 1; i < points.Count; i++)
            {
                Vector3 a = GlSpace.ToGl(points[i - 1]);
                Vector3 b = GlSpace.ToGl(points[i]);
                Vector3 side = Vector3.Cross(b - a, glEye - a);
                float length = side.Length();
                // The cross product vanishes when both points coincide or the segment aims
                // straight at the eye; dividing by that length would give unusable corners.
                if (length < 1e-9f)
                {
                    continue;
                }
                // Rescales side to half the width: width 0.1 and length 2 give a factor of 0.025,
                // so side becomes 0.05 long.
                side *= half / length;
                // The corners go round the quad's edge; swapping the last two would cross it over
                // itself.
                Corner(a - side);
                Corner(a + side);
                Corner(b + side);
                Corner(b - side);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 p)
    {
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
