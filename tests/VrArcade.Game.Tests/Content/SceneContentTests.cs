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
        List<string> names = Host.Catalogue.Names.ToList();
        for (int i = 0; i < names.Count; i++)
        {
            Host.LoadScene(names[i]);
            Host.RunFor(0.5, Frame);
            Assert.Equal(names[i], Host.ActiveScene.Name);
            // The rooms of the fixed catalogue entries each hold the player's rig.
            Assert.True(i >= 11 || Host.FindObject("XR Origin") is not null, $"{names[i]} has no XR Origin");
        }
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
