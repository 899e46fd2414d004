/*
 * Shoves one fighter ten times in the same run, so each shove meets it in whatever state the last
 * one left it. After each shove a 3 s window tracks the pelvis push, the body's height above the
 * pelvis and the moment since which the fighter has stood without a break. That moment decides
 * whether the shove counts as recovered.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Bench.Scenarios;

/// <summary>Ten 70 N·s shoves at the pelvis along ±z at seeded random times; each must be stood out within 3 s.</summary>
internal sealed class ShoveScenario : IScenario
{
    public string Name => "shove";
    public string Description => "10 shoves of 70 N·s along ±z at the pelvis, seeded times";

    private const float Impulse = 70f;
    private const float Window = 3f;

    public ScenarioResult Run(int seed)
    {
        var arena = new FighterArena(seed);
        var f = arena.SpawnPlayer(0f);
        // The same seed gives the same waits (1 to 3 s) and directions.
        var random = new Random(seed);
        arena.Run(2f);
        int recovered = 0;
        float worstTime = 0f, maxPush = 0f, lowest = float.PositiveInfinity;
        for (int i = 0; i < 10; i++)
        {
            arena.Run(1f + (float)random.NextDouble() * 2f);
            float sign = random.Next(2) == 0 ? -1f : 1f;
            FighterArena.PelvisBody(f).AddForce(new Vector3(0f, 0f, sign * Impulse), ForceMode.Impulse);
            float shoveTime = arena.Time, upSince = float.NaN, z0 = FighterArena.PelvisPosition(f).Z;
            arena.Run(Window, () =>
            {
                maxPush = MathF.Max(maxPush, MathF.Abs(FighterArena.PelvisPosition(f).Z - z0));
                lowest = MathF.Min(lowest, FighterArena.BodyAbovePelvis(f));
                // A single frame not standing clears upSince, so it marks the start of the latest
                // unbroken stand.
                if (FighterArena.Standing(f)) { if (float.IsNaN(upSince)) upSince = arena.Time; }
                else upSince = float.NaN;
            });
            // Back up for good: standing at the end of the window and for its last half second.
            bool ok = !float.IsNaN(upSince) && arena.Time - upSince >= 0.5f;
            // Shoved at 10 s and up for good from 11.5 s: recovered, in 1.5 s. Up only from 12.8 s
            // leaves 0.2 s of the window, too short to count. Shoves not recovered don't enter the
            // slowest time.
            if (ok) { recovered++; worstTime = MathF.Max(worstTime, upSince - shoveTime); }
        }
        return new ScenarioResult()
            .Add("nan_count", arena.NanFrames)
            .Add("recovered", recovered)
            .Add("slowest_recovery_s", worstTime)
            .Add("max_pelvis_push_m", maxPush)
            .Add("min_body_above_pelvis", lowest)
            .Check("recovers from 9 of 10", recovered >= 9, $"{recovered}/10")
            .Check("no NaN", arena.NanFrames == 0, $"{arena.NanFrames} frames");
    }
}
