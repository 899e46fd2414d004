/*
 * Computes each clip sample by sample from decaying sines and filtered noise, and returns it as a
 * name with 16-bit samples. All is a lazy iterator, so a clip is built only when the caller asks
 * for the next one. Each builder sizes its array through Buffer, works out a float per sample and
 * converts it with ToPcm.
 */
namespace Knockabout.Desktop;

/// <summary>Makes the game's sounds from formulas at start-up (mono, 16-bit, 44.1 kHz): no sound files to ship.</summary>
internal static class SoundSynth
{
    public const int Rate = 44100;

    public static IEnumerable<(string name, short[] samples)> All()
    {
        // The fixed seed gives the same noise on each run. The noisy clips share this generator in
        // yield order, so adding, moving or resizing one changes the noise of those after it.
        var rng = new Random(7);
        yield return ("hit1", Thump(rng, 150f, 48f, 0.20f, 0.35f));
        yield return ("hit2", Thump(rng, 120f, 42f, 0.24f, 0.45f));
        yield return ("hit3", Thump(rng, 180f, 60f, 0.16f, 0.30f));
        yield return ("hit4", Thump(rng, 100f, 38f, 0.28f, 0.55f));
        yield return ("whoosh", Whoosh(rng, 0.28f));
        yield return ("knockout", Sting());
        yield return ("click", Click());
        yield return ("win", Arpeggio(new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.11f));
        yield return ("lose", Arpeggio(new[] { 392f, 329.63f, 261.63f, 196f }, 0.16f));
    }

    /// <summary>
    /// The length is cut to whole samples: 0.035 s gives 1543.5, so 1543.
    /// </summary>
    private static short[] Buffer(float seconds, out int n)
    {
        n = (int)(seconds * Rate);
        return new short[n];
    }

    /// <summary>
    /// Clamping before the cast makes a mix that is too loud flatten at 32000 instead of wrapping
    /// round to the opposite sign.
    /// </summary>
    private static short ToPcm(float v) => (short)(Math.Clamp(v, -1f, 1f) * 32000f);

    /// <summary>A body blow: a falling sine with a short noise crack on top.</summary>
    private static short[] Thump(Random rng, float f0, float f1, float seconds, float crack)
    {
        var s = Buffer(seconds, out int n);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float k = t / seconds;
            // Pitch falls from f0 towards f1 over the clip: hit1 starts at 150 Hz and ends near
            // 48.
            float f = f1 + (f0 - f1) * MathF.Exp(-k * 6f);
            // Phase is summed step by step because the frequency keeps changing; each sample
            // continues the wave where the last one left it.
            phase += 2 * Math.PI * f / Rate;
            float body = (float)Math.Sin(phase) * MathF.Exp(-k * 5f);
            // The crack fades by seconds, not by share of the clip, so it is equally short in long
            // and short blows.
            float noise = ((float)rng.NextDouble() * 2f - 1f) * crack * MathF.Exp(-t * 90f);
            // Ramps up from zero over 1/600 s, about 74 samples, so the start does not click.
            float attack = MathF.Min(1f, t * 600f);
            s[i] = ToPcm((body * 0.9f + noise) * attack);
        }
        return s;
    }

    /// <summary>Air moving: noise through a one-pole low-pass whose cut-off rises and falls.</summary>
    private static short[] Whoosh(Random rng, float seconds)
    {
        var s = Buffer(seconds, out int n);
        float y = 0f;
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            float env = MathF.Sin(MathF.PI * k);
            float cutoff = 300f + 2200f * env;
            // Turns the cut-off into the filter's step towards the new input: about 0.04 at 300 Hz
            // and 0.30 at 2500 Hz.
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
            float x = (float)rng.NextDouble() * 2f - 1f;
            y += a * (x - y);
            s[i] = ToPcm(y * env * env * 1.6f);
        }
        return s;
    }

    /// <summary>The knockout: a low boom under three falling notes.</summary>
    private static short[] Sting()
    {
        var s = Buffer(1.1f, out int n);
        float[] notes = { 659.25f, 523.25f, 392f };
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = MathF.Sin(2f * MathF.PI * (55f + 30f * MathF.Exp(-t * 8f)) * t) * MathF.Exp(-t * 4f) * 0.6f;
            for (int j = 0; j < notes.Length; j++)
            {
                // Notes enter at 0.05, 0.23 and 0.41 s, and earlier ones ring on beneath later
                // ones.
                float start = 0.05f + j * 0.18f;
                if (t < start) continue;
                float u = t - start;
                float tone = MathF.Sin(2f * MathF.PI * notes[j] * u) + 0.3f * MathF.Sin(4f * MathF.PI * notes[j] * u);
                v += tone * MathF.Exp(-u * 3.5f) * MathF.Min(1f, u * 200f) * 0.28f;
            }
            s[i] = ToPcm(v);
        }
        return s;
    }

    private static short[] Click()
    {
        var s = Buffer(0.035f, out int n);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            s[i] = ToPcm(MathF.Sin(2f * MathF.PI * 1900f * t) * MathF.Exp(-t * 160f) * 0.6f);
        }
        return s;
    }

    private static short[] Arpeggio(float[] notes, float step)
    {
        // The extra 0.35 s lets the last note ring: four notes 0.11 s apart make 0.79 s.
        float total = step * notes.Length + 0.35f;
        var s = Buffer(total, out int n);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, v = 0f;
            for (int j = 0; j < notes.Length; j++)
            {
                float u = t - j * step;
                // Before its start a note must be skipped, as a negative u would make the decay
                // grow instead.
                if (u < 0f) continue;
                v += MathF.Sin(2f * MathF.PI * notes[j] * u) * MathF.Exp(-u * 5f) * MathF.Min(1f, u * 300f) * 0.35f;
            }
            s[i] = ToPcm(v);
        }
        return s;
    }
}
