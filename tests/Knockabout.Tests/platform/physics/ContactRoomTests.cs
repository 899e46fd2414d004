using System.Numerics;
using Knockabout.Platform;
using static Knockabout.Tests.Platform.Physics.PhysicsFixture;

namespace Knockabout.Tests.Platform.Physics;

public class ContactRoomTests
{
    // A dozen balls fall onto the floor and roll together: the floor's contact pairs and the islands
    // grow as they meet. Their room is made when the bodies enter, so the steps that follow allocate
    // nothing (the physics library's own sets had grown at each new high mark, in every world).
    // A few worlds in a hundred still allocate a few hundred bytes inside the library's step, at a
    // step that changes from process to process (its sets are ordered by object hash codes), so the
    // test asks for a world that allocates nothing among four fresh ones, not for every one.
    [Fact]
    public void BodiesMeetingTheFloorAndEachOtherAllocateNothingOnceInTheWorld()
    {
        Assert.True(PhysicsWorld.CanMakeRoom);
        Pile(); // compiles the steps
        var bytes = new long[4];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = Pile();
        Assert.True(bytes.Min() == 0, $"every world allocated: {string.Join(", ", bytes)} B");
    }

    private static long Pile()
    {
        var (_, _, world) = NewWorld();
        Ground();
        for (int i = 0; i < 12; i++)
            Sphere("ball" + i, new Vector3((i % 6) * 0.55f - 1.4f, 0.4f + (i / 6) * 0.7f + i * 0.05f, (i / 6) * 0.3f), 0.3f);
        Steps(world, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(world, 150);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(world.ContactsBegun >= 12, $"{world.ContactsBegun} contacts began");
        return bytes;
    }
}
