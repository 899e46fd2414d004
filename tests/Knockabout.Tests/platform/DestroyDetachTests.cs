/*
 * Destroys a child and a parentless object, runs one frame, and checks that neither is still
 * listed, in the parent's child count or in the scene's roots, where only the parent may remain.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class DestroyDetachTests
{
    [Fact]
    public void DestroyedObjectLeavesItsParentAndTheRoots()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var parent = new GameObject(scene, "parent");
        var child = new GameObject(scene, "child");
        child.Transform.SetParent(parent.Transform, false);
        var root = new GameObject(scene, "root");
        EngineObject.Destroy(child);
        EngineObject.Destroy(root);
        loop.Tick(0.02f);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Equal(new[] { parent.Transform }, scene.Roots);
    }
}
