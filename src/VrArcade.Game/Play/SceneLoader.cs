using VrArcade.Engine.Hosting;
using VrArcade.Engine.Routines;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Scenes;

namespace VrArcade.Game.Play;

/// <summary>Opens a scene after a 5 s hold; one for the whole run, kept through every scene switch.</summary>
public sealed class SceneLoader : Component
{
    public static SceneLoader? instance
    {
        get => SingleInstance<SceneLoader>.Current;
        set => SingleInstance<SceneLoader>.Current = value;
    }

    protected override void OnCreated()
    {
        if (instance is not null && instance.IsAlive && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.SurviveSceneSwitches();
    }

    public void LoadScene(string sceneName) => StartRoutine(ShowOverlayAndLoad(sceneName));

    private IEnumerator<Wait> ShowOverlayAndLoad(string sceneName)
    {
        yield return Wait.Seconds(5f);
        SceneLoad operation = Host.LoadSceneAsync(sceneName);
        // A name missing from the catalogue never loads; the host has logged it, so stop polling.
        while (!operation.IsDone && !operation.Failed)
        {
            yield return Wait.NextFrame;
        }
        yield return Wait.NextFrame;
    }
}
