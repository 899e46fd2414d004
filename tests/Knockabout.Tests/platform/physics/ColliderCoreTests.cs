using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Knockabout.Platform;
using Xunit;

namespace Knockabout.Tests.Platform.Physics;

public class ColliderCoreTests
{
    // The quick test may only ever say "apart" for pairs the exact contact search finds apart too:
    // a wrong axis, half-length or turn would silently drop real contacts (fists through heads).
    [Theory]
    [InlineData("sphere", "sphere")]
    [InlineData("capsule", "capsule")]
    [InlineData("capsule", "sphere")]
    [InlineData("box", "capsule")]
    [InlineData("box", "sphere")]
    [InlineData("box", "box")]
    public void NeverCallsTouchingSolidsApart(string kindA, string kindB)
    {
        var rng = new Random(7);
        int apart = 0, separated = 0;
        for (int i = 0; i < 4000; i++)
        {
            var (shapeA, coreA) = Make(kindA, rng);
            var (shapeB, coreB) = Make(kindB, rng);
            var pa = RandomVector(rng, 0.3f);
            var pb = RandomVector(rng, 0.6f);
            var qa = RandomTurn(rng);
            var qb = RandomTurn(rng);
            bool touching = NarrowPhase.MprEpa(shapeA, shapeB, qa.J(), qb.J(), pa.J(), pb.J(), out _, out _, out _, out _);
            bool saysApart = ColliderCore.Apart(coreA, pa, qa, coreB, pb, qb);
            Assert.False(touching && saysApart, $"case {i}: {kindA} at {pa} and {kindB} at {pb} touch but were called apart");
            if (!touching) separated++;
            if (saysApart) apart++;
        }
        // And it does its job: most separated pairs are recognised without the exact search.
        Assert.True(apart > separated / 2, $"only {apart} of {separated} separated pairs recognised");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0.5f, -1f, 0f, 0.5f, 1f, 0f, 0f)]  // crossing at right angles
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0.5f, -1f, 1f, 0.5f, 1f, 1f, 1f)]  // skew, one above the other
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 2f, 1f, 0f, 3f, 1f, 0f, 2f)]       // end to end, offset
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 3f, 4f, 0f, 3f, 4f, 25f)]      // two points
    [InlineData(0f, 0f, 0f, 2f, 0f, 0f, 1f, 1f, 0f, 1f, 1f, 0f, 1f)]       // point above the middle
    [InlineData(0f, 0f, 0f, 2f, 0f, 0f, 0.5f, 1f, 0f, 1.5f, 1f, 0f, 1f)]   // parallel
    public void SegmentDistanceIsExact(float ax, float ay, float az, float bx, float by, float bz,
        float cx, float cy, float cz, float dx, float dy, float dz, float expected)
    {
        float d = ColliderCore.SegmentDistanceSquared(new(ax, ay, az), new(bx, by, bz), new(cx, cy, cz), new(dx, dy, dz));
        Assert.Equal(expected, d, 4);
    }

    private static (RigidBodyShape shape, ColliderCore core) Make(string kind, Random rng)
    {
        RigidBodyShape inner = kind switch
        {
            "sphere" => new SphereShape(0.03f + (float)rng.NextDouble() * 0.15f),
            "capsule" => new CapsuleShape(0.03f + (float)rng.NextDouble() * 0.08f, 0.05f + (float)rng.NextDouble() * 0.4f),
            _ => new BoxShape(new JVector(0.02f + (float)rng.NextDouble() * 0.5f, 0.02f + (float)rng.NextDouble() * 0.5f, 0.02f + (float)rng.NextDouble() * 0.5f)),
        };
        // Placed off its body's centre and turned against it, as a collider on a compound body is.
        var offset = RandomVector(rng, 0.15f);
        var turn = RandomTurn(rng);
        var placed = new TransformedShape(inner, offset.J(), JMatrix.CreateFromQuaternion(turn.J()));
        return (placed, ColliderCore.Of(inner, offset, turn));
    }

    private static Vector3 RandomVector(Random rng, float scale) =>
        new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f) * scale;

    private static Quaternion RandomTurn(Random rng) =>
        Quaternion.Normalize(new Quaternion((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f));
}
