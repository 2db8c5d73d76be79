/*
 * Checks the menu buttons of the front room and the legibility of buttons across the whole
 * catalogue, using the real content in a test host. The first test clicks a named button, then
 * compares the active scene and the requests raised by the host's shell. The second visits scene
 * after scene and sends label and fill colours through Check, which relies on Contrast, Luminance
 * and Linear. Failures gather in one list, so a single run reports them together.
 */
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Tests.Play;

namespace VrArcade.Game.Tests.Content;

public sealed class FrontRoomTests : PlayTest
{
    /// <summary>
    /// A null last value means that the click must raise no shell request at all.
    /// </summary>
    [Theory]
    [InlineData("Play Button", "StartScene", null)]
    [InlineData("Tutorial Button", "Tutorial_menus", null)]
    [InlineData("Online Button", "LoginNormal", null)]
    [InlineData("Settings Button", "FrontRoom", ShellRequest.Settings)]
    [InlineData("Quit Button", "FrontRoom", ShellRequest.Quit)]
    public void Each_menu_button_opens_its_room_or_asks_the_window(string button, string scene, ShellRequest? asked)
    {
        RealContent.Load(Host);
        var requests = new List<ShellRequest>();
        // Subscribed before the scene loads, so a request raised during loading would also break
        // the comparison below.
        Host.Shell.Requested += requests.Add;
        Host.LoadScene("FrontRoom");
        Host.Step(Frame);

        Host.FindObject(button)!.GetComponent<UiButton>()!.Click();
        Host.Step(Frame);

        Assert.Equal(scene, Host.ActiveScene.Name);
        Assert.Equal(asked is { } r ? [r] : [], requests);
    }

    [Fact]
    public void Every_button_of_every_room_reads_at_4_5_to_1_or_better_at_rest_and_under_the_pointer()
    {
        RealContent.Load(Host);
        var buttons = new List<UiButton>();
        var labels = new List<TextLabel>();
        var problems = new List<string>();
        // The names are copied first, because the loop body loads scenes through the same host.
        foreach (string scene in Host.Catalogue.Names.ToList())
        {
            Host.LoadScene(scene);
            foreach (SceneObject root in Host.ActiveScene.RootObjects)
            {
                buttons.Clear();
                root.GetComponentsInChildren(buttons, includeInactive: true);
                foreach (UiButton button in buttons)
                {
                    labels.Clear();
                    button.SceneObject.GetComponentsInChildren(labels, includeInactive: true);
                    foreach (TextLabel label in labels)
                    {
                        Check(problems, $"{scene}: '{label.Text}'", label.Color, button.Color);
                        Check(problems, $"{scene}: '{label.Text}' hovered", button.HoverTextColor, button.HoverColor);
                        Check(problems, $"{scene}: '{label.Text}' pressed", button.HoverTextColor, button.PressedColor);
                    }
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    private static void Check(List<string> problems, string what, Color text, Color fill)
    {
        double ratio = Contrast(text, fill);
        // Mid grey (0.5) on white gives 1.05 / 0.264, about 3.98, and is reported.
        if (ratio < 4.5)
        {
            problems.Add($"{what}: {ratio:0.0} to 1");
        }
    }

    /// <summary>The contrast ratio of two colours by relative luminance, as accessibility guidelines define it.</summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>
    /// Expects a channel from 0 to 1; 0.5 becomes about 0.214, and 1 stays 1.
    /// </summary>
    private static double Linear(float channel) => channel <= 0.03928 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
