/*
 * Runs the desktop program twice on the demo scene, with and without an effective click, and
 * compares the two screenshots pixel by pixel. DemoLayout loads the same scene in-process and
 * projects the button and label to screen pixels, which gives both the click position and the only
 * area allowed to change. The log then confirms that the click was counted.
 */
using System.Globalization;
using System.Numerics;
using VrArcade.Desktop.Content;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Desktop.Tests;

public class DemoScreenshotTests
{
    /// <summary>
    /// Project uses this size, so it must match the 1280x720 passed to the program.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    public void The_demo_draws_its_world_and_a_click_on_the_button_changes_only_the_label()
    {
        (Vector2 button, Rect counter) = DemoLayout();
        using var data = new TempFolder();
        string before = Path.Combine(data.Path, "before.png");
        string after = Path.Combine(data.Path, "after.png");
        // Whole pixels in the invariant culture, such as "640,360", keep the argument independent
        // of the machine's locale.
        string point = string.Create(CultureInfo.InvariantCulture, $"{button.X:0},{button.Y:0}");

        // The pointer rests on the button in both runs (same hover look); only the second presses it.
        ProgramRun idle = ProgramRun.Start(data.Path, onScreen: true,
            "--scene", "DesktopDemo", "--windowed", "1280x720", "--screenshot", before, "--frames", "12", "--click-at", point + "@100000");
        // The 3 after @ falls within the 12 frames; the idle run's 100000 is never reached.
        ProgramRun clicked = ProgramRun.Start(data.Path, onScreen: true,
            "--scene", "DesktopDemo", "--windowed", "1280x720", "--screenshot", after, "--frames", "12", "--click-at", point + "@3");
        Assert.True(idle.ExitCode == 0, idle.Error);
        Assert.True(clicked.ExitCode == 0, clicked.Error);

        Picture first = Picture.Load(before);
        Picture second = Picture.Load(after);
        Assert.Equal((Width, Height), (second.Width, second.Height));
        (double commonest, int colours) = second.Spread();
        // Rules out a blank picture, which could otherwise hide a rendering failure.
        Assert.True(commonest < 0.7 && colours > 20, $"the picture looks blank: {colours} colours, the commonest covers {commonest:P0}");

        List<(int X, int Y)> changed = Picture.Differences(first, second);
        Assert.True(changed.Count > 100, $"only {changed.Count} pixels changed after the click");
        // Six pixels of slack on each side allow for drawing slightly beyond the projected
        // rectangle.
        Rect around = counter.Grown(6);
        Assert.All(changed, p => Assert.True(around.Contains(p.X, p.Y), $"pixel {p} changed outside the label at {around}"));

        string log = File.ReadAllText(Path.Combine(data.Path, "VrArcade", "profiles", "default.log"));
        Assert.Contains("Demo button clicked 1 times", log);
    }

    /// <summary>Where the demo's button centre falls on a 1280x720 screen.</summary>
    internal static Vector2 DemoButtonCentre() => DemoLayout().Button;

    /// <summary>Where the demo's button centre and counter label fall on a 1280x720 screen, from the scene file and its camera.</summary>
    private static (Vector2 Button, Rect Counter) DemoLayout()
    {
        using var host = new GameHost();
        DesktopContent.Load(host);
        host.LoadScene(DesktopContent.DemoScene);
        Camera camera = host.MainCamera()!;
        UiButton button = host.FindObject("Button")!.GetComponent<UiButton>()!;
        TextLabel counter = host.FindObject("Counter")!.GetComponent<TextLabel>()!;
        Vector2 centre = Project(camera, button.Transform.Position);
        // Projects two opposite corners of the label. Min and Max below then order the edges,
        // since screen y runs downwards while world y runs up.
        Vector2 a = Project(camera, counter.Transform.TransformPoint(new Vector3(-counter.Width / 2f, counter.Height / 2f, 0f)));
        Vector2 b = Project(camera, counter.Transform.TransformPoint(new Vector3(counter.Width / 2f, -counter.Height / 2f, 0f)));
        return (centre, new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>
    /// Perspective projection to pixels for a point in front of the camera (local.Z above 0). The
    /// field of view is vertical and in degrees, so dividing by 360 gives the half angle in
    /// radians. At 90 degrees tanHalf is 1: local (0, 0, 5) lands at (640, 360), and (0, 5, 5) on
    /// the top edge, y = 0.
    /// </summary>
    private static Vector2 Project(Camera camera, Vector3 world)
    {
        Transform view = camera.Transform;
        Vector3 local = Vector3.Transform(world - view.Position, Quaternion.Inverse(view.Rotation));
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float x = local.X / (local.Z * tanHalf * Width / Height);
        float y = local.Y / (local.Z * tanHalf);
        return new Vector2((x + 1f) / 2f * Width, (1f - y) / 2f * Height);
    }

    /// <summary>
    /// Pixel rectangle with Top smaller than Bottom; all four edges count as inside.
    /// </summary>
    private readonly record struct Rect(float Left, float Top, float Right, float Bottom)
    {
        public Rect Grown(float by) => new(Left - by, Top - by, Right + by, Bottom + by);

        public bool Contains(int x, int y) => x >= Left && x <= Right && y >= Top && y <= Bottom;
    }
}
