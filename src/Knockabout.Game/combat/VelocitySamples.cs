using System.Numerics;

namespace Knockabout.Game;

/// <summary>
/// The two-sample velocity of hands and weapons: newest sample at index 0, reading gives the mean,
/// which smooths out the one-step spikes of a limb hitting something.
/// </summary>
internal static class VelocitySamples
{
    public static Vector3 Mean(Vector3[] samples) => (samples[0] + samples[1]) * 0.5f;

    public static void Record(Vector3[] samples, Vector3 sample)
    {
        samples[1] = samples[0];
        samples[0] = sample;
    }
}
