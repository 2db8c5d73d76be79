/*
 * Checks the validator that opens the catalogued scenes without playing them and lists what is
 * wrong. One scene is written with three references that cannot be resolved and two required
 * members left unset. The test compares the whole problem list, confirms that the host is empty
 * afterwards, and then opens the same scene for play to show which of the problems are also
 * logged.
 */
using VrArcade.Engine.Hosting;
using VrArcade.Engine.SceneFiles;

namespace VrArcade.Engine.Tests.SceneFiles;

public sealed class SceneValidatorTests
{
    [Fact]
    public void Validation_reports_every_unresolved_reference_and_unset_required_member_and_leaves_nothing_behind()
    {
        using var folder = new ContentFolder();
        // The first Needy lacks Title and the second lacks goal. The Door copy sets both, so it
        // must add no problem.
        folder
            .Write("catalogue.yaml", "scenes: [Hall]")
            .Write("Hall.scene.yaml", """
                objects:
                  - name: Rig
                    components:
                      - type: Needy
                        goal: Rig
                      - type: Needy
                        Title: Second
                      - type: Probe
                        view: Rig
                        anchor: Door/Knob
                        OnHit: ["Door:Probe.Hit"]
                  - template: Door
                """)
            .Write("Templates/Door.template.yaml", """
                name: Door
                components:
                  - type: Needy
                    goal: Door
                    Title: Door
                """);
        using var host = new GameHost();
        GameContentLoader.Load(host, folder.Root, null, typeof(Probe).Assembly);

        IReadOnlyList<string> problems = SceneValidator.Validate(host);

        // The order is part of the check: unresolved references come first, then unset members. An
        // unset member has no line of its own, so it is reported at its component's type line, 4
        // or 6.
        Assert.Equal(
        [
            "Hall.scene.yaml:9: Rig: Probe.view: the object at 'Rig' has no Camera",
            "Hall.scene.yaml:10: Rig: Probe.anchor: no object at path 'Door/Knob'",
            "Hall.scene.yaml:11: Rig: Probe.OnHit: the object at 'Door' has no Probe for the call 'Door:Probe.Hit'",
            "Hall.scene.yaml:4: Rig: Needy.Title: required but unset",
            "Hall.scene.yaml:6: Rig: Needy.goal: required but unset",
        ], problems);
        Assert.Empty(host.ActiveScene.RootObjects);
        Assert.DoesNotContain(host.AllComponents, c => c.IsAlive);

        // Opened for play, the same scene logs what it cannot resolve and opens anyway.
        host.LoadScene("Hall");
        // Only the three unresolved references reach the log. Unset required members are reported
        // by the validation alone.
        Assert.Equal(problems.Where(p => !p.EndsWith("required but unset", StringComparison.Ordinal)), host.Log.Lines.Select(l => l.Text));
        Assert.Equal(["Rig", "Door"], host.ActiveScene.RootObjects.Select(o => o.Name));
    }
}
