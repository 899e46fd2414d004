/*
 * Drives the fighter through a joystick, 3 s each way, and compares the pelvis's average speed
 * along z with moveSpeed. A step counter on the fighter shows whether both legs worked, and after
 * the stick is released the fighter gets half a second before its stance is judged.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Bench.Scenarios;

/// <summary>Joystick full right for 3 s, then full left for 3 s: speed, stepping and staying up.</summary>
internal sealed class WalkScenario : IScenario
{
    public string Name => "walk";
    public string Description => "joystick x = +1 for 3 s, then -1 for 3 s";

    public ScenarioResult Run(int seed)
    {
        var arena = new FighterArena(seed);
        var f = arena.SpawnPlayer(0f);
        var stick = arena.AddJoystick();
        var steps = f.GameObject.AddComponent<StepCounter>();
        steps.Fighter = f;
        arena.Run(1f);
        // Drops steps taken while settling, so the counts cover only what follows.
        steps.RightSteps = steps.LeftSteps = 0;

        float z0 = FighterArena.PelvisPosition(f).Z;
        stick.SetExternalDirection(new Vector2(1f, 0f));
        arena.Run(3f);
        // Read just as the stick flips, so time lost turning round counts against the backward
        // ratio.
        float z1 = FighterArena.PelvisPosition(f).Z;
        stick.SetExternalDirection(new Vector2(-1f, 0f));
        arena.Run(3f);
        float z2 = FighterArena.PelvisPosition(f).Z;
        stick.SetExternalDirection(Vector2.Zero);
        arena.Run(0.5f);
        bool standing = FighterArena.Standing(f);

        // Covering 5.7 m in 3 s at a moveSpeed of 2 gives 1.9 / 2 = 0.95, within the 10 % allowed.
        float pos = (z1 - z0) / 3f / (f.moveSpeed * 1f);
        // Both distance and divisor are negative when it walks back, so a good ratio is again near
        // +1; moving the wrong way gives a negative one.
        float neg = (z2 - z1) / 3f / (f.moveSpeed * -1f);
        return new ScenarioResult()
            .Add("nan_count", arena.NanFrames)
            .Add("move_speed", f.moveSpeed)
            .Add("speed_ratio_pos", pos)
            .Add("speed_ratio_neg", neg)
            .Add("step_r_count", steps.RightSteps)
            .Add("step_l_count", steps.LeftSteps)
            .Add("standing_at_end", standing)
            .Check("speed forward within 10 %", MathF.Abs(pos - 1f) <= 0.1f, $"{pos:0.###}")
            .Check("speed backward within 10 %", MathF.Abs(neg - 1f) <= 0.1f, $"{neg:0.###}")
            .Check("legs alternate", steps.RightSteps >= 3 && steps.LeftSteps >= 3, $"R {steps.RightSteps}, L {steps.LeftSteps}")
            .Check("standing at the end", standing, standing ? "up" : "down")
            .Check("no NaN", arena.NanFrames == 0, $"{arena.NanFrames} frames");
    }
}
