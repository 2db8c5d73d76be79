/*
 * Measures how fast a host can copy and destroy objects whose template comes from text instead of
 * code. SetUp builds the template's YAML, parses it once and registers it; Churn then runs every
 * frame and fetches it by the same name, so SetUp must come first on that host.
 */
using System.Numerics;
using System.Text;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.SceneFiles;
using VrArcade.Engine.Templates;

/// <summary>Copies of a 10-object template read from a file: a root with a button, an animator and a burst, and nine rendered pieces.</summary>
internal static class FileTemplateBench
{
    /// <summary>
    /// With 10 objects in each copy this is 1,000 objects a frame, the same number as the code
    /// template's benchmark.
    /// </summary>
    public const int CopiesPerFrame = 100;

    public static void SetUp(GameHost host)
    {
        // The blank last line of the literal matters: it ends the "children:" line, so that the
        // first appended piece starts on a line of its own.
        var yaml = new StringBuilder("""
            name: Crate
            components:
              - type: MeshRenderer
                Mesh: Cube
                Material: Default
              - type: BurstAnimation
                Spread: 0.8
              - type: Animator
                Motions: [{Trigger: Hit, Duration: 0.2, PositionOffset: [0, 0.1, 0]}]
              - type: UiButton
                Width: 2
                OnClick: ["Crate:BurstAnimation.Play", {call: "Crate:Animator.SetTrigger", argument: Hit}]
            children:

            """);
        // Lays the pieces out three to a row: piece 5 gets position [2, 1, 0] and rotation [0,
        // 200, 0]. The leading spaces are YAML structure and must fit the list under "children:".
        for (int i = 0; i < 9; i++)
        {
            yaml.Append($"  - name: Piece {i}\n    position: [{i % 3}, {i / 3}, 0]\n    rotation: [0, {i * 40}, 0]\n");
            yaml.Append("    components:\n      - type: MeshRenderer\n        Mesh: Cube\n        Material: Default\n");
        }
        host.Templates.Register(FileTemplate.Parse("Crate", yaml.ToString(), new ComponentTypeIndex()));
    }

    public static void Churn(GameHost host)
    {
        ObjectTemplate template = host.Templates.Get("Crate");
        for (int i = 0; i < CopiesPerFrame; i++)
        {
            SceneObject copy = host.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
            Component.Destroy(copy);
        }
    }
}
