/*
 * Loads each scene in the catalogue and measures its panel texts, inactive ones included, with the
 * character widths of the installed font. Check compares the widest line with its label and then
 * with the canvas around it. Problems are gathered in a list and reported together at the end, so
 * one run shows them all.
 */
using System.Numerics;
using VrArcade.Desktop.Content;
using VrArcade.Desktop.WorldUi;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Desktop.Tests.WorldUi;

public sealed class PanelTextFitTests
{
    [Fact]
    public void Every_line_of_panel_text_fits_its_label_and_its_canvas_in_the_panel_font()
    {
        string? font = SystemFont.Find();
        Assert.True(font is not null, "DejaVu Sans (fonts-dejavu-core) is not installed");
        float[] advances = UiFont.AdvancesOf(font)!;
        using var host = new GameHost();
        DesktopContent.Load(host);
        var labels = new List<TextLabel>();
        var problems = new List<string>();

        foreach (string scene in host.Catalogue.Names.ToList())
        {
            host.LoadScene(scene);
            foreach (SceneObject root in host.ActiveScene.RootObjects)
            {
                labels.Clear();
                root.GetComponentsInChildren(labels, includeInactive: true);
                foreach (TextLabel label in labels)
                {
                    Check(scene, label, advances, problems);
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    private static void Check(string scene, TextLabel label, float[] advances, List<string> problems)
    {
        Canvas? canvas = label.SceneObject.GetComponentInParent<Canvas>();
        float widest = 0f;
        foreach (string line in label.Text.Split('\n'))
        {
            // Widths are for UiFont.LayoutSize and scale with the font size: 100 units at half
            // that size become 50.
            widest = MathF.Max(widest, Width(line, advances) * label.FontSize / UiFont.LayoutSize);
        }
        string where = $"{scene}: '{label.Text}'";
        if (widest > label.Width)
        {
            problems.Add($"{where} is {widest:0} wide in a label of {label.Width:0}");
        }
        if (canvas is null)
        {
            // A label outside a canvas has no panel edge to cross, so its own width is the only
            // limit.
            return;
        }
        // Centred text in canvas units: it must stay inside the panel's edges.
        Vector3 centre = canvas.Transform.InverseTransformPoint(label.Transform.Position);
        if (canvas.ClipsContent && (MathF.Abs(centre.X) > canvas.Width / 2f || MathF.Abs(centre.Y) > canvas.Height / 2f))
        {
            // Off a clipping panel (a page of a paged strip that is not shown): not drawn there.
            return;
        }
        // Limited to the label's width, since an overflow of the label is already reported above.
        float half = MathF.Min(widest, label.Width) / 2f;
        // On a canvas 400 wide, a centre at 150 with a half width of 60 reaches 210, past the
        // limit of 200.5. The half unit allows for rounding.
        if (MathF.Abs(centre.X) + half > canvas.Width / 2f + 0.5f)
        {
            problems.Add($"{where} runs past the edge of its panel ({canvas.Width:0} wide)");
        }
    }

    private static float Width(string line, float[] advances)
    {
        float width = 0f;
        foreach (char c in line)
        {
            // The table starts at the space, so 'A' is entry 33; a character outside printable
            // ASCII is measured as a question mark.
            width += advances[(c is >= ' ' and <= '~' ? c : '?') - ' '];
        }
        return width;
    }
}
