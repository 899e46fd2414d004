/*
 * Destroys the top of a three-level hierarchy after a delay and checks that objects at each depth,
 * and a Transform among them, count as destroyed, with nothing logged on the way.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class DestroyHierarchyTests
{
    [Fact]
    public void DestroyingAParentTakesItsChildrenWithoutComplaint()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        using var log = new LogCapture();
        var parent = new GameObject(scene, "weapon");
        var child = new GameObject(scene, "barrel");
        child.Transform.SetParent(parent.Transform, false);
        var grandchild = new GameObject(scene, "tip");
        grandchild.Transform.SetParent(child.Transform, false);
        EngineObject.Destroy(parent, 0.1f);
        // Running 0.2 s leaves room for the 0.1 s delay to expire and the destruction to be
        // carried out.
        loop.RunFor(0.2f);
        Assert.False(parent);
        Assert.False(child);
        Assert.False(grandchild);
        Assert.False(child.Transform);
        Assert.Empty(log.Messages);
    }
}
