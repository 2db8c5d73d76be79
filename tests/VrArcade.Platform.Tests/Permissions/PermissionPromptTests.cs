/*
 * Checks how a permission question is shown in the scene, answered and remembered. Each test
 * builds a GameHost with a PermissionPrompt on it, makes a request through RuntimePermissions, and
 * finds the question as a Canvas with the prompt's panel name. The answer comes from a button
 * click or from Change, and one host step follows before the panel is expected to be gone. The
 * first test then opens the same preferences file with a second host, to show that the answer
 * outlives the first.
 */
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Persistence;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Permissions;

namespace VrArcade.Platform.Tests.Permissions;

public sealed class PermissionPromptTests
{
    [Theory]
    [InlineData("Allow Button", true)]
    [InlineData("Deny Button", false)]
    public void The_first_request_asks_once_in_the_world_and_the_answer_is_kept_in_the_profile(string pressed, bool granted)
    {
        // A fresh name for each run keeps the granted and the refused case from reading each
        // other's stored answer.
        string path = Path.Combine(Path.GetTempPath(), $"permission-{Guid.NewGuid():N}.prefs");
        try
        {
            using (var host = new GameHost(new GameHostOptions { Preferences = PreferenceStore.Open(path, new Engine.Diagnostics.GameLog()) }))
            using (var prompt = new PermissionPrompt(host))
            {
                RuntimePermissions permissions = RuntimePermissions.For(host);
                permissions.Request(RuntimePermissions.RecordAudio);
                // The repeated request must not queue a second question: Pending keeps one entry
                // and a single panel is found.
                permissions.Request(RuntimePermissions.RecordAudio);
                Assert.Equal([RuntimePermissions.RecordAudio], permissions.Pending);
                Engine.Scene.SceneObject panel = Assert.Single(host.FindAll<Canvas>(), c => c.Name == PermissionPrompt.PanelName).SceneObject;
                Assert.False(permissions.IsGranted(RuntimePermissions.RecordAudio));

                panel.Transform.FindPath(pressed)!.SceneObject.GetComponent<UiButton>()!.Click();
                host.Step(0.02f);
                Assert.Equal(granted, permissions.IsGranted(RuntimePermissions.RecordAudio));
                Assert.Empty(permissions.Pending);
                Assert.True(panel.IsDestroyed);
            }

            // The next run of the profile does not ask again.
            using var again = new GameHost(new GameHostOptions { Preferences = PreferenceStore.Open(path, new Engine.Diagnostics.GameLog()) });
            // The prompt is attached here too, so the missing canvas shows that the stored answer
            // was used, not that nothing was there to ask.
            using var second = new PermissionPrompt(again);
            RuntimePermissions.For(again).Request(RuntimePermissions.RecordAudio);
            Assert.Empty(RuntimePermissions.For(again).Pending);
            Assert.Empty(again.FindAll<Canvas>());
            Assert.Equal(granted, RuntimePermissions.For(again).IsGranted(RuntimePermissions.RecordAudio));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_changed_answer_replaces_a_stored_refusal_and_closes_a_question_still_shown()
    {
        using var host = new GameHost();
        using var prompt = new PermissionPrompt(host);
        RuntimePermissions permissions = RuntimePermissions.For(host);
        permissions.Request(RuntimePermissions.RecordAudio);
        Engine.Scene.SceneObject panel = Assert.Single(host.FindAll<Canvas>(), c => c.Name == PermissionPrompt.PanelName).SceneObject;

        permissions.Change(RuntimePermissions.RecordAudio, false);
        host.Step(0.02f);
        Assert.True(panel.IsDestroyed);
        Assert.Empty(permissions.Pending);
        Assert.False(permissions.IsGranted(RuntimePermissions.RecordAudio));

        // A stored refusal is never asked again, but the settings may turn it round.
        permissions.Request(RuntimePermissions.RecordAudio);
        Assert.Empty(permissions.Pending);
        // No step runs between this change and the check, so the new answer must count at once.
        permissions.Change(RuntimePermissions.RecordAudio, true);
        Assert.True(permissions.IsGranted(RuntimePermissions.RecordAudio));
        Assert.Empty(host.FindAll<Canvas>());
    }
}
