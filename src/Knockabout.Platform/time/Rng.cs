namespace Knockabout.Platform;

/// <summary>A scene's seedable random numbers; float ranges include both ends, int ranges exclude the top.</summary>
public sealed class RandomSource
{
    private System.Random _random;

    /// <summary>Numbers that follow from <paramref name="seed"/>.</summary>
    public RandomSource(int seed) => _random = new System.Random(seed);

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void InitState(int seed) => _random = new System.Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}

/// <summary>Random numbers of the current scene, for game code.</summary>
public static class Rng
{
    /// <summary>A float in [0, 1] from the current scene (<see cref="RandomSource.Value"/>).</summary>
    public static float Value => Scene.Current.Random.Value;
    /// <summary>A float in [min, max] from the current scene.</summary>
    public static float Range(float min, float max) => Scene.Current.Random.Range(min, max);
    /// <summary>An int in [min, max) from the current scene.</summary>
    public static int Range(int min, int max) => Scene.Current.Random.Range(min, max);
    /// <summary>Reseeds the current scene's numbers.</summary>
    public static void InitState(int seed) => Scene.Current.Random.InitState(seed);
}
