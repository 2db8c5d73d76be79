/*
 * Guards the content as a whole: the fixed head of the catalogue, the validity of scenes and
 * templates, and what the scenes look like when opened. The checks go from static to running, from
 * the validator, through instantiated variant templates, to scenes that are loaded and stepped.
 * The host's log serves as a shared witness, since complaints from any load or frame collect there
 * and are examined at the end of a test.
 */
using System.Numerics;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.SceneFiles;
using VrArcade.Game.Play;
using VrArcade.Game.Tests.Play;

namespace VrArcade.Game.Tests.Content;

public sealed class SceneContentTests : PlayTest
{
    [Fact]
    public void EveryCatalogueSceneAndTemplateIsComplete()
    {
        RealContent.Load(Host);

        // The order matters as well as the names, because other code picks scenes by position.
        // Entries after the eleventh are not fixed here.
        Assert.Equal(
            ["LoginNormal", "Login", "StartScene", "GameScene", "Tutorial_menus", "HomeSceneMurosNormal", "HomeSceneBoxNormal", "HomeSceneEspadasNormal", "HomeSceneMixtoNormal", "HomeScene", "HomeSceneNormal"],
            Host.Catalogue.Names.Take(11));
        Assert.Empty(SceneValidator.Validate(Host));
    }

    [Fact]
    public void VariantTemplatesAreTheirBaseWithTheirOwnBulletsAndColours()
    {
        RealContent.Load(Host);
        SceneObject gun = Host.Instantiate("Gun Nmix", Vector3.Zero, Quaternion.Identity);
        SceneObject blue = Host.Instantiate("Cube Target Blue", Vector3.Zero, Quaternion.Identity);

        Shooting shooting = gun.GetComponent<Shooting>()!;
        Assert.Equal(("Gun Nmix", "BulletNmix"), (gun.Name, shooting.bulletPrefab.Name));
        // Compares identity, so the reference must point into this very instance and not to a
        // nozzle elsewhere.
        Assert.Same(gun.Transform.FindPath("Body/Nozzle"), shooting.nozzleTransform);
        Assert.Equal("GunBodyNmix", Material(gun, "Body/Barrel"));
        CubeExplode cube = blue.GetComponent<CubeExplode>()!;
        Assert.Same(blue.Transform.FindPath("Main")!.SceneObject, cube.mainCube);
        Assert.Equal("CubeBlue", Material(blue, "Main"));
        // The broken pieces use a material of their own, so a variant must recolour both the whole
        // cube and its fragments.
        Assert.All(cube.shatteredObject.Transform.Children, p => Assert.Equal("CubeBlueBroken", p.SceneObject.GetComponent<MeshRenderer>()!.Material!.Name));
        Assert.Empty(Host.Log.Lines);

        static string Material(SceneObject root, string path) => root.Transform.FindPath(path)!.SceneObject.GetComponent<MeshRenderer>()!.Material!.Name;
    }

    [Fact]
    public void EverySceneOpensAndRunsWithoutComplaint()
    {
        RealContent.Load(Host);
        List<string> names = Host.Catalogue.Names.ToList();
        // The index is needed because only positions 0 to 10 are required to hold a rig.
        for (int i = 0; i < names.Count; i++)
        {
            Host.LoadScene(names[i]);
            Host.RunFor(0.5, Frame);
            Assert.Equal(names[i], Host.ActiveScene.Name);
            // The rooms of the fixed catalogue entries each hold the player's rig.
            Assert.True(i >= 11 || Host.FindObject("XR Origin") is not null, $"{names[i]} has no XR Origin");
        }
        // Checked once after the loop, so it covers the loading and running of all the scenes;
        // informational lines are allowed.
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level != LogLevel.Info);
    }
    [Fact]
    public void WhatShowsOnlyLaterIsHiddenBeforeTheFirstPicture()
    {
        RealContent.Load(Host);
        Host.LoadScene("StartScene");
        Assert.False(Host.FindAll<ButtonPushClick>()[0].timeCountDownCanvas.ActiveSelf);

        Host.LoadScene("GameScene");
        // No frame has run yet, so the panel must already be hidden by loading alone.
        Assert.False(Host.FindAll<GameSceneManagerNormal>()[0].finalScoreUI_Gameobject.ActiveSelf);
        // The first targets are spawned in the first frame; their broken copies must not show in it.
        Host.Step(Frame);
        List<CubeExplode> cubes = Host.FindAll<CubeExplode>();
        List<CubeExplodeNmix> walls = Host.FindAll<CubeExplodeNmix>();
        // Assert.All passes on an empty list, so this makes sure that at least one target was
        // spawned.
        Assert.True(cubes.Count + walls.Count > 0);
        Assert.All(cubes, c => Assert.False(c.shatteredObject.ActiveSelf));
        Assert.All(walls, w => Assert.False(w.shatteredObject.ActiveSelf));
    }
}
