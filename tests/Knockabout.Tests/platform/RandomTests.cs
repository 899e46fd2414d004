/*
 * Checks the seeded random source through a scene, on its own and through the static Rng facade.
 * Equal seeds must give equal sequences, and ranges must hold for floats, ints, equal bounds and
 * reversed bounds.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public class RandomTests
{
    private static float[] Draw(Scene scene, int n)
    {
        var r = new float[n];
        for (int i = 0; i < n; i++) r[i] = scene.Random.Range(0.25f, 0.5f);
        return r;
    }

    [Fact]
    public void ScenesWithTheSameSeedDrawTheSameNumbers()
    {
        Assert.Equal(Draw(new Scene(7), 50), Draw(new Scene(7), 50));
        Assert.NotEqual(Draw(new Scene(7), 50), Draw(new Scene(8), 50));
        var scene = new Scene(7);
        var first = Draw(scene, 10);
        scene.Random.InitState(7);
        Assert.Equal(first, Draw(scene, 10));
        // The facade reads the current scene's source.
        float expected = Draw(new Scene(3), 1)[0];
        // The expected value comes from a separate scene with the same seed, so this one is still
        // at its first number when Rng draws from it.
        var current = new Scene(3);
        Assert.Same(current, Scene.Current);
        Assert.Equal(expected, Rng.Range(0.25f, 0.5f));
    }

    [Fact]
    public void RangesStayInsideTheirBoundsAndIntsNeverReachTheTop()
    {
        var rng = new RandomSource(1);
        var ints = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            float f = rng.Range(-2f, 3f);
            Assert.InRange(f, -2f, 3f);
            float v = rng.Value;
            Assert.InRange(v, 0f, 1f);
            ints.Add(rng.Range(0, 4));
        }
        // The upper int bound is exclusive, so 4 must be missing; 2000 draws make it practically
        // certain that 0 to 3 all turn up.
        Assert.Equal(new[] { 0, 1, 2, 3 }, ints.Order());
        Assert.Equal(5, rng.Range(5, 5));
        Assert.Equal(1.5f, rng.Range(1.5f, 1.5f));
        Assert.InRange(rng.Range(3f, 1f), 1f, 3f);
    }
}
