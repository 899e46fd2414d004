/*
 * Measures a duck by pelvis height: one second of settling gives the standing height, the lowest
 * frame while the stick is down gives the depth, and the height two seconds after release shows
 * whether the fighter came back up.
 */
using System.Numerics;

namespace Knockabout.Bench.Scenarios;

/// <summary>Joystick held down for 2 s, then let go: the fighter must duck visibly and stand up again.</summary>
internal sealed class CrouchScenario : IScenario
{
    public string Name => "crouch";
    public string Description => "joystick y = -1 for 2 s, then released for 2 s";

    public ScenarioResult Run(int seed)
    {
        var arena = new FighterArena(seed);
        var f = arena.SpawnPlayer(0f);
        var stick = arena.AddJoystick();
        arena.Run(1f);
        // Starting lowest at the standing height keeps the depth from going below zero.
        float standing = FighterArena.PelvisPosition(f).Y, lowest = standing;
        stick.SetExternalDirection(new Vector2(0f, -1f));
        arena.Run(2f, () => lowest = MathF.Min(lowest, FighterArena.PelvisPosition(f).Y));
        stick.SetExternalDirection(Vector2.Zero);
        arena.Run(2f);
        float after = FighterArena.PelvisPosition(f).Y;
        bool up = FighterArena.Standing(f);
        // With standing 0.90, lowest 0.70 and after 0.87, the depth of 0.20 and the loss of 0.03
        // both pass, provided Standing also holds.
        return new ScenarioResult()
            .Add("nan_count", arena.NanFrames)
            .Add("pelvis_height", standing)
            .Add("crouch_depth_m", standing - lowest)
            .Add("height_after_s", after)
            .Add("standing_after", up)
            .Check("ducks at least 15 cm", standing - lowest >= 0.15f, $"{standing - lowest:0.###} m")
            .Check("stands up again", up && standing - after < 0.05f, $"pelvis at {after:0.###} m")
            .Check("no NaN", arena.NanFrames == 0, $"{arena.NanFrames} frames");
    }
}
