/*
 * Checks the services that outlive or connect scenes: the single instances of loader and audio
 * manager, delayed loading, the way back from the tutorial, and the menu buttons. Each test
 * registers small scenes made in code and opens them through the host or through the component
 * under test. Called outside a frame, a button method switches at once, so its result is asserted
 * without a step. Requests to the loader, and clicks made inside a frame, need the host to step
 * first.
 */
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Game.Play;

namespace VrArcade.Game.Tests.Play;

public sealed class SceneServicesTests : PlayTest
{
    [Fact]
    public void SingleInstancesRegisterOncePerScene_AndOnlyTheLoaderSurvivesSwitches()
    {
        // The lists record creation order over all loads: each scene adds one loader and two audio
        // managers. The first load gives loaders[0] and audio[0] and [1], the second loaders[1]
        // and audio[2] and [3], the third starts at audio[4].
        var loaders = new List<SceneLoader>();
        var audio = new List<AudioManager>();
        void Populate(GameHost h)
        {
            loaders.Add(Add<SceneLoader>("Scene Loader"));
            audio.Add(AddAudioManager());
            audio.Add(AddAudioManager());
        }
        AddScene("A", Populate);
        AddScene("B", Populate);

        Host.LoadScene("A");
        Host.Step(Frame);
        Assert.Same(loaders[0], SceneLoader.instance);
        Assert.Same(audio[0], AudioManager.instance);
        // The second manager in the same scene finds a living instance already registered and is
        // removed.
        Assert.False(audio[1].IsAlive);

        Host.LoadScene("B");
        Host.Step(Frame);
        Assert.Same(loaders[0], SceneLoader.instance);
        Assert.True(loaders[0].IsAlive);
        // The surviving loader came along from the first scene, so the one created by the second
        // scene is the duplicate that goes.
        Assert.False(loaders[1].IsAlive);
        Assert.False(audio[0].IsAlive);
        // The old manager is dead, so the new scene's first one registers over it.
        Assert.Same(audio[2], AudioManager.instance);
        Assert.False(audio[3].IsAlive);

        Host.LoadScene("A");
        Host.Step(Frame);
        Assert.Same(loaders[0], SceneLoader.instance);
        Assert.Same(audio[4], AudioManager.instance);
    }

    [Fact]
    public void LoaderHoldsFiveSecondsPerRequest_ThenSwitchesAsynchronously()
    {
        AddScene("Start", h => Add<SceneLoader>("Scene Loader"));
        AddScene("GameScene", h => Add<AudioManager>("Audio Manager"));
        AddScene("Other", h => { });
        var opened = new List<(string Name, double At)>();
        Host.SceneOpened += scene => opened.Add((scene.Name, Host.Time.Now));
        Host.LoadScene("Start");
        // Drops the opening of "Start", so that the list holds only the switches asked of the
        // loader.
        opened.Clear();

        SceneLoader.instance!.LoadScene("GameScene");
        Host.RunFor(1, Frame);
        // Asked for while the first request is still waiting. Each request keeps its own 5 s: made
        // at 1 s, this one opens at about 6 s, neither replacing the first nor queueing behind it
        // to 10 s. It also has to outlast the scene switch at 5 s.
        SceneLoader.instance.LoadScene("Other");
        Host.RunFor(8, Frame);

        Assert.Equal(["GameScene", "Other"], opened.ConvertAll(o => o.Name));
        // Two frames of slack allow for the wait ending and the load completing on later frames.
        Assert.InRange(opened[0].At, 5.0, 5.0 + 2 * Frame);
        Assert.InRange(opened[1].At, 6.0, 6.0 + 2 * Frame);
        Assert.Equal("Other", Host.ActiveScene.Name);
    }

    [Fact]
    public void TutorialRemembersTheSceneItWasOpenedFrom()
    {
        AddScene("A", h => Add<EscenaTutorial>("Tutorial Button"));
        AddScene("Tutorial_menus", h =>
        {
            Add<EscenaTutorial>("Tutorial Button");
            Add<EscenaAnteriro>("Back Button");
        });
        Host.LoadScene("A");

        Host.FindAll<EscenaTutorial>()[0].CargarEscena();
        Assert.Equal("Tutorial_menus", Host.ActiveScene.Name);
        Assert.Equal("A", Host.Preferences.GetString("EscenaAnterior"));
        Host.FindAll<EscenaAnteriro>()[0].RegresarAEscenaAnterior();
        Assert.Equal("A", Host.ActiveScene.Name);

        // The key is never cleared: a later return from the tutorial opens A again.
        Host.LoadScene("Tutorial_menus");
        Host.FindAll<EscenaAnteriro>()[0].RegresarAEscenaAnterior();
        Assert.Equal("A", Host.ActiveScene.Name);

        // Opened from the tutorial itself, the tutorial is what a return reopens.
        Host.LoadScene("Tutorial_menus");
        Host.FindAll<EscenaTutorial>()[0].CargarEscena();
        Host.FindAll<EscenaAnteriro>()[0].RegresarAEscenaAnterior();
        Assert.Equal("Tutorial_menus", Host.ActiveScene.Name);

        // Opening the tutorial logs the scene being left and each return logs the stored name.
        // That makes one opening and two returns for A, then one opening and one return for the
        // tutorial itself.
        Assert.Equal(
            ["Escena actual: A", "Escena anterior: A", "Escena anterior: A", "Escena actual: Tutorial_menus", "Escena anterior: Tutorial_menus"],
            Infos());
        Assert.Empty(Warnings());
    }

    [Fact]
    public void ReturnWithNothingStored_WarnsAndStays()
    {
        AddScene("Tutorial_menus", h => Add<EscenaAnteriro>("Back Button"));
        Host.LoadScene("Tutorial_menus");
        // Kept to compare by reference: a reload of the same scene would have the same name but be
        // another object.
        LoadedScene before = Host.ActiveScene;

        Host.FindAll<EscenaAnteriro>()[0].RegresarAEscenaAnterior();
        Host.Step(Frame);

        Assert.Same(before, Host.ActiveScene);
        // The stored name is logged before it is checked, so the line appears even with nothing
        // after the colon.
        Assert.Equal(["Escena anterior: "], Infos());
        Assert.Equal(["No hay ninguna escena anterior guardada en las preferencias."], Warnings());
    }

    [Fact]
    public void MenuButtonsSwitchByNameAndReloadAfresh()
    {
        AddScene("Menu", h => Add<CambioEscena>("Play Button").nombreDeEscenaACargar = "Game");
        AddScene("Game", h =>
        {
            AddAudioManager();
            Add<RecargarEscena>("Reload Button");
        });
        Host.LoadScene("Menu");

        Host.FindAll<CambioEscena>()[0].CargarEscena();
        Assert.Equal("Game", Host.ActiveScene.Name);
        AudioManager first = AudioManager.instance!;

        // Clicked inside a frame, the switch comes at the frame's end.
        Host.FindAll<RecargarEscena>()[0].SceneObject.AddComponent<ClickNextFrame>();
        Host.Step(Frame);
        Assert.Equal("Game", Host.ActiveScene.Name);
        // The scene has the same name before and after, so the index only confirms which one is
        // open: "Menu" was added first as 0, "Game" second as 1. The proof of a real reload is the
        // replaced audio manager below.
        Assert.Equal(1, Host.ActiveScene.CatalogueIndex);
        Assert.False(first.IsAlive);
        Assert.NotSame(first, AudioManager.instance);
        Assert.True(AudioManager.instance!.IsAlive);
    }

    /// <summary>
    /// Calls the reload from within a frame, as a real click would. The reopened scene is populated
    /// without this component, so the reload does not repeat itself.
    /// </summary>
    private sealed class ClickNextFrame : Component
    {
        protected override void OnFrame() => GetComponent<RecargarEscena>()!.ReloadScene();
    }
}
