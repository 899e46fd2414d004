/*
 * Lets a fighter stand for 2 s, turns its ragdoll on and records when and how far its body part
 * drops, then turns the ragdoll off and runs 3 s more, a stretch judged only by the NaN frame
 * count.
 */
using Knockabout.Game;

namespace Knockabout.Bench.Scenarios;

/// <summary>Going limp must put the fighter on the ground within 3 s; becoming active again must not blow up.</summary>
internal sealed class LimpScenario : IScenario
{
    public string Name => "limp";
    public string Description => "ActivateRagdoll, then DeactivateRagdoll";

    public ScenarioResult Run(int seed)
    {
        var arena = new FighterArena(seed);
        var f = arena.SpawnPlayer(0f);
        arena.Run(2f);
        var body = f.PlayerParts[RagdollCharacter.BodyPart].Transform;
        float standing = body.Position.Y;
        f.ActivateRagdoll();
        float start = arena.Time, lieTime = float.NaN, lowest = standing;
        arena.Run(5f, () =>
        {
            lowest = MathF.Min(lowest, body.Position.Y);
            // Only the first frame below half height sets the time: standing at 1.2, the first
            // frame under 0.6.
            if (float.IsNaN(lieTime) && body.Position.Y < 0.5f * standing) lieTime = arena.Time - start;
        });
        f.DeactivateRagdoll();
        arena.Run(3f);
        // NaN <= 3f is false, so a fighter that never drops misses the check.
        return new ScenarioResult()
            .Add("nan_count", arena.NanFrames)
            .Add("standing_height", standing)
            .Add("lowest_height", lowest)
            .Add("lie_time_s", lieTime)
            .Check("lies within 3 s", lieTime <= 3f, float.IsNaN(lieTime) ? "never" : $"{lieTime:0.##} s")
            .Check("no NaN", arena.NanFrames == 0, $"{arena.NanFrames} frames");
    }
}
