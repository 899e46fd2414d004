/*
 * Runs the physics warm-up while another scene is current and checks that this scene stays
 * current, nothing is logged and enough contacts begin.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Platform.Physics;

public class PhysicsWarmUpTests
{
    [Fact]
    public void WarmUpCollidesQuietlyAndLeavesTheCurrentSceneAlone()
    {
        var scene = new Scene(3);
        using var log = new LogCapture();
        long contacts = PhysicsWarmUp.Run();
        Assert.Same(scene, Scene.Current);
        Assert.Empty(log.Entries);
        Assert.True(contacts >= 10, $"only {contacts} contacts began: the warm-up barely collides");
    }
}
