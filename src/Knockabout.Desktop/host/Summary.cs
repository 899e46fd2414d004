using System.Text.Json.Nodes;

namespace Knockabout.Desktop;

/// <summary>The one JSON object a --json run prints at exit.</summary>
internal static class Summary
{
    /// <summary>
    /// The outcome of the level at exit, the one the summary's "level" names: "error" when it cannot
    /// be played, else its own result in this run (a level won earlier is not this one's result).
    /// </summary>
    public static string Outcome(Knockabout.Game.GameSession game) => game.LoadError != null ? "error" : game.Stats.OutcomeOf(game.LevelNumber);

    public static void Report(Session session, FrameRate? frames)
    {
        if (!session.Options.Json) return;
        var s = session.Game.Stats;
        double wall = session.Wall.Elapsed.TotalSeconds;
        var error = session.Game.LoadError;
        string outcome = Outcome(session.Game);
        // Nodes rather than the serializer's reflection: the Release build has no run-time code generation.
        var o = new JsonObject
        {
            ["level"] = s.Level,
            ["outcome"] = outcome,
            ["frames"] = s.Frames,
            ["physics_steps"] = s.PhysicsSteps,
            ["hits_player"] = s.HitsPlayer,
            ["hits_enemy"] = s.HitsEnemy,
            ["knockouts"] = s.Knockouts,
            ["combos"] = s.Combos,
            ["falls"] = s.Falls,
            ["nan_count"] = s.NanCount,
            ["attempts"] = s.Attempts,
            ["sim_seconds"] = Math.Round(session.SimSeconds, 3),
            ["wall_seconds"] = Math.Round(wall, 3),
            // Game time per second of running frames: what the loop sustains, start-up and warm-up left out.
            ["sim_real_ratio"] = Math.Round(session.SimRealRatio, 2),
            // Medians over the same frames: the frame against the physics library's step inside it.
            ["frame_us"] = Math.Round(session.FrameMicroseconds, 1),
            ["physics_step_us"] = Math.Round(session.PhysicsStepMicroseconds, 1),
            // Means over the fight's frames among them, and their work outside the library's steps as a share of the steps.
            ["frame_mean_us"] = Math.Round(session.FrameMeanMicroseconds, 1),
            ["physics_step_mean_us"] = Math.Round(session.PhysicsStepMeanMicroseconds, 1),
            ["steps_per_frame"] = Math.Round(session.StepsPerFrame, 3),
            ["around_step_percent"] = Math.Round(session.AroundStepPercent, 1),
            ["alloc_bytes_per_frame"] = Math.Round(session.AllocBytesPerFrame, 2),
            ["compiled_in_frames"] = session.CompiledInFrames,
            // The world at exit: a replay of this run ends on the same one.
            ["state_hash"] = Knockabout.Game.WorldHash.Text(Knockabout.Game.WorldHash.Of(session.Game)),
            ["results"] = new JsonArray(s.Results.Select(r => (JsonNode)new JsonObject { ["level"] = r.Level, ["outcome"] = r.Outcome }).ToArray()),
        };
        if (error != null) o["problems"] = new JsonArray(error.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(p => (JsonNode)p).ToArray());
        if (frames?.Average is { } f)
        {
            o["fps"] = Math.Round(f, 1);
            o["draw_world_ms"] = Math.Round(frames.WorldMs, 2);
            o["draw_ui_ms"] = Math.Round(frames.UiMs, 2);
        }
        Console.WriteLine(o.ToJsonString());
    }
}
