using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.SceneFiles;
using VrArcade.Game.Tests.Play;

namespace VrArcade.Game.Tests.Content;

public sealed class SceneContentTests : PlayTest
{
    [Fact]
    public void EveryCatalogueSceneAndTemplateIsComplete()
    {
        RealContent.Load(Host);

        Assert.Equal(
            ["LoginNormal", "Login", "StartScene", "GameScene", "Tutorial_menus", "HomeSceneMurosNormal", "HomeSceneBoxNormal", "HomeSceneEspadasNormal", "HomeSceneMixtoNormal", "HomeScene", "HomeSceneNormal"],
            Host.Catalogue.Names.Take(11));
        Assert.Empty(SceneValidator.Validate(Host));
    }

    [Fact]
    public void EverySceneOpensAndRunsWithoutComplaint()
    {
        RealContent.Load(Host);
        foreach (string name in Host.Catalogue.Names.ToList())
        {
            Host.LoadScene(name);
            Host.RunFor(0.5, Frame);
            Assert.Equal(name, Host.ActiveScene.Name);
            Assert.NotNull(Host.FindObject("XR Origin"));
        }
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
