/*
 * Tests a template built by code instead of read from a file. The delegate creates a root with one
 * child, and the host is asked for two copies at different poses. Changing the first copy must
 * leave the second alone, and asking for an unregistered template must throw.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;
using VrArcade.Engine.Tests.Hosting;

namespace VrArcade.Engine.Tests.Scenes;

public class TemplateTests
{
    [Fact]
    public void Copies_are_independent_and_placed_at_the_given_pose()
    {
        var host = new GameHost();
        host.Templates.Register(new CodeTemplate("Target", h =>
        {
            SceneObject root = h.CreateObject("Target");
            SceneObject child = h.CreateObject("Piece", root.Transform);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            return root;
        }));
        Quaternion turned = Rotations.FromEuler(0, 90, 0);

        SceneObject a = host.Instantiate("Target", new Vector3(1, 0, 0), Quaternion.Identity);
        SceneObject b = host.Instantiate("Target", new Vector3(0, 0, 5), turned);
        // Done before the second copy is checked, so a child shared between them would be caught.
        a.Transform.Find("Piece")!.LocalPosition = new Vector3(9, 9, 9);

        // A turn about Y leaves the child's (0, 1, 0) as it is, so adding the position (0, 0, 5)
        // gives (0, 1, 5).
        LifecycleTests.AssertClose(new Vector3(0, 1, 5), b.Transform.Find("Piece")!.Position);
        Assert.NotSame(a, b);
        Assert.Equal(2, host.ActiveScene.RootObjects.Count);
        Assert.Throws<KeyNotFoundException>(() => host.Templates.Get("Nothing"));
    }
}
