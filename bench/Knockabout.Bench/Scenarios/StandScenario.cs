/*
 * Watches an idle fighter for 59 s after a settling second, counting falls and tracking how far
 * the pelvis leaves its starting x and how low the body gets. Movement along z is reported but not
 * checked.
 */
using Knockabout.Game;

namespace Knockabout.Bench.Scenarios;

/// <summary>One fighter, no input, a minute: it must stay up and on its fight plane.</summary>
internal sealed class StandScenario : IScenario
{
    public string Name => "stand";
    public string Description => "one fighter, no input, 60 s";

    public ScenarioResult Run(int seed)
    {
        var arena = new FighterArena(seed);
        var f = arena.SpawnPlayer(0f);
        // Taken before the settling second, so drift during that second shows up too.
        float x0 = FighterArena.PelvisPosition(f).X;
        arena.Run(1f);
        int falls = 0, fallFrames = 0;
        bool wasDown = f.Fall;
        float maxDrift = 0f, minBodyAbove = float.PositiveInfinity, zStart = FighterArena.PelvisPosition(f).Z;
        arena.Run(59f, () =>
        {
            // A fall is a change from up to down: up, down, down, up, down gives 2 falls and 3
            // fall frames. A fighter already down when counting starts adds frames but no fall,
            // which is why the check tests both.
            if (f.Fall) { fallFrames++; if (!wasDown) falls++; }
            wasDown = f.Fall;
            maxDrift = MathF.Max(maxDrift, MathF.Abs(FighterArena.PelvisPosition(f).X - x0));
            minBodyAbove = MathF.Min(minBodyAbove, FighterArena.BodyAbovePelvis(f));
        });
        var r = new ScenarioResult()
            .Add("nan_count", arena.NanFrames)
            .Add("falls", falls)
            .Add("fall_frames", fallFrames)
            .Add("max_pelvis_x_drift", maxDrift)
            .Add("min_body_above_pelvis", minBodyAbove)
            .Add("pelvis_z_wander", FighterArena.PelvisPosition(f).Z - zStart);
        return r.Check("no falls after 1 s", falls == 0 && fallFrames == 0, $"{falls} falls")
            .Check("pelvis x frozen", maxDrift < 0.001f, $"max |dx| {maxDrift:0.######}")
            .Check("no NaN", arena.NanFrames == 0, $"{arena.NanFrames} frames");
    }
}
