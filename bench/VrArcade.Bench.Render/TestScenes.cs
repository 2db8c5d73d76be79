/*
 * Builds the smoke, empty and load scenes from shared helpers and returns the camera each is to be
 * drawn with. The helpers add a camera with a light, a floor, coloured shapes and a canvas of
 * interface elements, all as new objects in the given host. Nothing is cleared first, so each
 * scene expects a fresh host. Smoke covers many kinds of drawing once, including a mesh with two
 * sub-meshes, while Load repeats cubes and canvases in number.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Bench.Render;

/// <summary>The scenes the renderer is checked and timed with, built in code.</summary>
internal static class TestScenes
{
    /// <summary>A few lit shapes, a canvas with a countdown, a score, a progress bar, a button and a text field, and a ray.</summary>
    public static Camera Smoke(GameHost host)
    {
        Camera camera = AddCameraAndLight(host, new Vector3(0f, 1.6f, -3f), new Vector3(10f, 0f, 0f));
        AddFloor(host);
        Mesh cube = host.Assets.Get<Mesh>("Cube");
        AddShape(host, cube, new Vector3(-1.4f, 0.5f, 0.5f), new Vector3(0f, 30f, 0f), new Color(0.9f, 0.3f, 0.2f));
        AddShape(host, cube, new Vector3(1.4f, 0.5f, 0.5f), new Vector3(20f, -40f, 10f), new Color(0.2f, 0.5f, 0.9f));
        AddShape(host, host.Assets.Get<Mesh>("Sphere"), new Vector3(-0.6f, 0.3f, -0.6f), Vector3.Zero, new Color(0.3f, 0.8f, 0.3f), 0.6f);
        AddShape(host, host.Assets.Get<Mesh>("Cylinder"), new Vector3(0.7f, 0.3f, -0.7f), Vector3.Zero, new Color(0.9f, 0.8f, 0.2f), 0.3f);
        SceneObject halves = AddShape(host, TwoPartBlock(), new Vector3(0f, 1.1f, -0.9f), new Vector3(-30f, 215f, 0f), new Color(0.8f, 0.2f, 0.7f), 0.35f);
        // AddShape has already set the first material, so this one comes second and goes with the
        // block's second sub-mesh.
        halves.GetComponent<MeshRenderer>()!.Materials.Add(new Material("Cut face", new Color(0.95f, 0.9f, 0.75f)));
        Canvas canvas = AddCanvas(host, "Panel", new Vector3(0f, 1.75f, 0.2f), 0.002f, "3", 1234, 0.6f);
        // Found by the names AddCanvas gives its elements; renaming Start or Name there breaks
        // these lookups.
        UiButton button = canvas.Transform.FindPath("Start")!.SceneObject.GetComponent<UiButton>()!;
        // Set by hand, as no pointer is driven in this scene, so that the picture shows the
        // hovered look.
        button.IsHovered = true;
        TextInputField field = canvas.Transform.FindPath("Name")!.SceneObject.GetComponent<TextInputField>()!;
        field.Text = "PLAYER ONE";
        // Puts the caret in the middle of the text, after the six letters of PLAYER and before the
        // space.
        field.CaretPosition = 6;
        field.Select();
        LineRenderer ray = host.CreateObject("Ray").AddComponent<LineRenderer>();
        ray.Color = new Color(0.3f, 0.9f, 1f);
        ray.Width = 0.006f;
        // The far end lies in the canvas plane at z 0.2. In canvas units it is at (60, -165) from
        // the centre, since 0.12 / 0.002 = 60 and (1.42 - 1.75) / 0.002 = -165, which is near the
        // Name field.
        ray.SetLine(new Vector3(0.35f, 1.1f, -2.2f), new Vector3(0.12f, 1.42f, 0.2f));
        return camera;
    }

    /// <summary>Only a camera: what clearing and presenting a frame costs.</summary>
    public static Camera Empty(GameHost host) => AddCameraAndLight(host, Vector3.Zero, Vector3.Zero);

    /// <summary>Five hundred spinning lit cubes and ten canvases.</summary>
    public static Camera Load(GameHost host)
    {
        Camera camera = AddCameraAndLight(host, new Vector3(0f, 4f, -14f), new Vector3(6f, 0f, 0f));
        AddFloor(host);
        Mesh cube = host.Assets.Get<Mesh>("Cube");
        for (int i = 0; i < 500; i++)
        {
            // A grid of 25 columns by 20 rows, with heights cycling through 0.4, 1.3 and 2.2. Cube
            // 499 has x 24 and z 19, and so stands at (13.2, 1.3, 16.9).
            int x = i % 25, z = i / 25;
            var position = new Vector3((x - 12) * 1.1f, 0.4f + (i % 3) * 0.9f, z * 1.1f - 4f);
            // The products are already floats when divided, so the colour changes smoothly: red
            // rises with the column and blue with the row, both staying below 1.
            var color = new Color(0.3f + 0.7f * x / 25f, 0.4f, 0.3f + 0.7f * z / 20f);
            SceneObject shape = AddShape(host, cube, position, new Vector3(i * 7f, i * 13f, 0f), color, 0.7f);
            // Speeds run from 20 to 79 degrees per second and repeat every 60 cubes, so neighbours
            // drift out of step.
            shape.AddComponent<Spinner>().DegreesPerSecond = 20f + i % 60;
        }
        for (int i = 0; i < 10; i++)
        {
            // Two rows of five. At 0.0028 a canvas measures 2.24 by 1.68, which fits the 2.6 by
            // 1.9 spacing without overlap.
            var position = new Vector3((i % 5 - 2) * 2.6f, 5.4f + (i / 5) * 1.9f, -2f);
            // Each panel shows different content: countdowns 1 to 10, scores 0 to 900, and bars
            // from empty at i = 0 to full at i = 9.
            AddCanvas(host, "Panel " + i, position, 0.0028f, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 100 * i, i / 9f);
        }
        return camera;
    }

    /// <summary>A block built at run time whose last three faces are a second sub-mesh (as a cut half's cap is).</summary>
    private static Mesh TwoPartBlock()
    {
        var builder = new MeshBuilder();
        // The last three normals are the opposites of the first three, so each sub-mesh gets three
        // faces that meet at one corner.
        Vector3[] axes = { Vector3.UnitX, Axes.Up, -Vector3.UnitZ, -Vector3.UnitX, -Axes.Up, Vector3.UnitZ };
        for (int f = 0; f < axes.Length; f++)
        {
            // Called before the fourth face's vertices are added, so that faces 3 to 5 fall in the
            // second sub-mesh.
            if (f == 3)
            {
                builder.BeginSubMesh();
            }
            Vector3 n = axes[f];
            // u must not be parallel to n, or the cross product would be zero and the face would
            // collapse. The top and bottom faces therefore use the x axis instead of up.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Axes.Up;
            Vector3 v = Vector3.Cross(n, u);
            // The corners go round the face in the same sense for every normal, because u cross v
            // gives n back. For n = +x, u is up and v is +z, so a is (0.5, -0.5, -0.5) and c is
            // (0.5, 0.5, 0.5). Faces share no vertices, which keeps each normal flat and the edges
            // sharp.
            int a = builder.AddVertex((n - u - v) / 2f, n, Vector2.Zero);
            int b = builder.AddVertex((n + u - v) / 2f, n, Vector2.UnitX);
            int c = builder.AddVertex((n + u + v) / 2f, n, Vector2.One);
            int d = builder.AddVertex((n - u + v) / 2f, n, new Vector2(0f, 1f));
            builder.AddQuad(a, b, c, d);
        }
        return builder.Build("Block");
    }

    /// <summary>
    /// All three scenes start here, so the empty one has the light as well, though nothing for it
    /// to shine on.
    /// </summary>
    private static Camera AddCameraAndLight(GameHost host, Vector3 eye, Vector3 eyeEuler)
    {
        SceneObject head = host.CreateObject("Head");
        head.Transform.Position = eye;
        head.Transform.EulerAngles = eyeEuler;
        Camera camera = head.AddComponent<Camera>();
        SceneObject sun = host.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();
        return camera;
    }

    private static void AddFloor(GameHost host) =>
        AddShape(host, host.Assets.Get<Mesh>("Plane"), Vector3.Zero, Vector3.Zero, new Color(0.45f, 0.45f, 0.5f), 4f);

    private static SceneObject AddShape(GameHost host, Mesh mesh, Vector3 position, Vector3 euler, Color color, float scale = 1f)
    {
        SceneObject shape = host.CreateObject(mesh.Name);
        shape.Transform.Position = position;
        shape.Transform.EulerAngles = euler;
        shape.Transform.LocalScale = new Vector3(scale);
        MeshRenderer renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        // A new material for each call, so colouring one shape leaves the others alone; the 500
        // cubes of Load therefore have 500 materials.
        renderer.Material = new Material(mesh.Name, color);
        return shape;
    }

    private static Canvas AddCanvas(GameHost host, string name, Vector3 position, float metresPerUnit, string countdown, int score, float progress)
    {
        SceneObject root = host.CreateObject(name);
        root.Transform.Position = position;
        // The layout below is in canvas units, and this scale turns them into world size: 800 by
        // 600 at 0.002 is 1.6 by 1.2. Changing it resizes the whole panel without touching the
        // layout.
        root.Transform.LocalScale = new Vector3(metresPerUnit);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.Width = 800f;
        canvas.Height = 600f;
        canvas.Background = new Color(0.08f, 0.1f, 0.16f, 0.92f);

        TextLabel count = Element<TextLabel>(host, root, "Countdown", 0f, 170f, 400f, 200f);
        count.Text = countdown;
        count.FontSize = 200f;
        count.Color = Color.Yellow;

        TextLabel points = Element<TextLabel>(host, root, "Score", 0f, 30f, 700f, 60f);
        points.Text = "SCORE: " + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        points.FontSize = 56f;

        UiImage track = Element<UiImage>(host, root, "Track", 0f, -60f, 640f, 40f);
        track.Color = new Color(0.25f, 0.25f, 0.3f);
        UiImage bar = Element<UiImage>(host, root, "Bar", 0f, -60f, 640f, 40f);
        bar.Color = new Color(0.2f, 0.85f, 0.4f);
        // The bar has the same rectangle as its track, and the clamp keeps the filled share within
        // 0 to 1: 0.6 fills 384 of the 640 units.
        bar.FillAmount = Vectors.Clamp01(progress);

        UiButton start = Element<UiButton>(host, root, "Start", -180f, -180f, 300f, 90f);
        start.Color = new Color(0.16f, 0.38f, 0.82f);
        // The parent is the button, not the canvas root, so (0, 0) is relative to the button and
        // the label moves with it.
        TextLabel startText = Element<TextLabel>(host, start.SceneObject, "Label", 0f, 0f, 300f, 90f);
        startText.Text = "START";
        startText.FontSize = 48f;

        TextInputField field = Element<TextInputField>(host, root, "Name", 190f, -180f, 360f, 90f);
        field.Placeholder = "Your name";
        field.FontSize = 40f;
        field.CaretColor = Color.Red;
        return canvas;
    }

    private static T Element<T>(GameHost host, SceneObject parent, string name, float x, float y, float width, float height) where T : UiElement, new()
    {
        SceneObject o = host.CreateObject(name, parent.Transform);
        // Local to the parent and set after parenting, so x and y are in canvas units and the
        // root's scale applies to them.
        o.Transform.LocalPosition = new Vector3(x, y, 0f);
        T element = o.AddComponent<T>();
        element.Width = width;
        element.Height = height;
        return element;
    }
}
