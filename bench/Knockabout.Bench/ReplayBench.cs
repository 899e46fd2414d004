using System.Diagnostics;
using System.Text.Json;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>
/// What recording a replay costs: each level played by the bot for a fixed number of headless
/// frames while recording, timing the recorder's own work (noting the frame, hashing the world,
/// writing and flushing the record) against the whole frame, with the bytes it allocates per frame
/// and the bytes it writes per second of game time.
/// </summary>
internal static class ReplayBench
{
    public static int Run(bool json)
    {
        const int warmup = 120, frames = 1500;
        var rows = new List<Dictionary<string, object>>();
        var dir = Directory.CreateTempSubdirectory("knockabout-replay-bench-").FullName;
        try
        {
            // The code's first runs compile it: a level played untimed first.
            var warm = new GameSession(1, 1, autoplay: true);
            for (int i = 0; i < 600; i++) warm.Tick(GameLoop.DefaultFrame);
            for (int level = 1; level <= 5; level++)
            {
                int seed = 9000 + level * 17;
                var path = Path.Combine(dir, $"level{level}.knr");
                var rec = new ReplayRecorder(path, null);
                var poll = new TimedPoll(rec);
                var game = new GameSession(level, seed, autoplay: true, s => { rec.SceneCreated(s); s.Input.Device = poll; });
                rec.Start(new ReplayHeader { Level = level, Seed = seed, Physics = ReplayHeader.PhysicsOf(game.Scene), Content = ReplayHeader.ContentOf(ContentPaths.InstallFolder) });
                long startBytes = rec.Bytes;
                long fightFrames = 0; double frameSec = 0, recSec = 0, gameTime = 0;
                long recAlloc = 0, startWritten = 0;
                for (int i = 0; i < warmup + frames; i++)
                {
                    if (i == warmup) { frameSec = recSec = gameTime = 0; fightFrames = 0; recAlloc = 0; startWritten = rec.Bytes; poll.Reset(); }
                    // The steady fight: no level change or result in this frame.
                    int attempt = game.Stats.Attempts, levelNow = game.LevelNumber;
                    bool fighting = game.Director.FightStarted && game.LastOutcome == null;
                    long t0 = Stopwatch.GetTimestamp();
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    rec.BeginFrame(game.Scene, GameLoop.DefaultFrame);
                    long a1 = GC.GetAllocatedBytesForCurrentThread();
                    long t1 = Stopwatch.GetTimestamp();
                    var clock = game.Scene.Clock;
                    game.Tick(GameLoop.DefaultFrame);
                    long t2 = Stopwatch.GetTimestamp();
                    long a2 = GC.GetAllocatedBytesForCurrentThread();
                    rec.EndFrame(game);
                    long t3 = Stopwatch.GetTimestamp();
                    long a3 = GC.GetAllocatedBytesForCurrentThread();
                    recSec += Stopwatch.GetElapsedTime(t0, t1).TotalSeconds + Stopwatch.GetElapsedTime(t2, t3).TotalSeconds + poll.TakeSeconds();
                    frameSec += Stopwatch.GetElapsedTime(t0, t3).TotalSeconds;
                    if (fighting && game.LastOutcome == null && attempt == game.Stats.Attempts && levelNow == game.LevelNumber) { recAlloc += (a1 - a0) + (a3 - a2) + poll.TakeBytes(); fightFrames++; }
                    else poll.TakeBytes();
                    gameTime += clock.FrameDeltaTime;
                }
                rec.Finish(game);
                rows.Add(new()
                {
                    ["level"] = level,
                    ["seed"] = seed,
                    ["frame_us"] = Math.Round(frameSec / frames * 1e6, 1),
                    ["record_us"] = Math.Round(recSec / frames * 1e6, 2),
                    ["record_share_percent"] = Math.Round(100 * recSec / frameSec, 2),
                    ["record_alloc_bytes_per_fight_frame"] = Math.Round((double)recAlloc / Math.Max(1, fightFrames), 2),
                    ["fight_frames"] = fightFrames,
                    ["bytes_per_game_second"] = Math.Round((rec.Bytes - startWritten) / Math.Max(gameTime, 1e-9), 1),
                    ["header_bytes"] = startBytes,
                    ["outcome"] = game.LastOutcome ?? "playing",
                });
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        if (json) Console.WriteLine(JsonSerializer.Serialize(rows));
        else
        {
            Console.WriteLine("level  frame us  record us  share %  alloc B/fight frame B per game s  header B");
            foreach (var r in rows)
                Console.WriteLine($"{r["level"],5}  {r["frame_us"],8}  {r["record_us"],9}  {r["record_share_percent"],7}  {r["record_alloc_bytes_per_fight_frame"],13}  {r["bytes_per_game_second"],12}  {r["header_bytes"],8}");
        }
        return 0;
    }
}

/// <summary>The recorder as the scene's input device, with the time and bytes its poll takes.</summary>
internal sealed class TimedPoll(ReplayRecorder recorder) : IInputDevice
{
    private long _ticks, _bytes;

    public void Poll(InputFrame frame)
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        long t = Stopwatch.GetTimestamp();
        recorder.Poll(frame);
        _ticks += Stopwatch.GetTimestamp() - t;
        _bytes += GC.GetAllocatedBytesForCurrentThread() - a;
    }

    public double TakeSeconds() { double s = (double)_ticks / Stopwatch.Frequency; _ticks = 0; return s; }
    public long TakeBytes() { long b = _bytes; _bytes = 0; return b; }
    public void Reset() { _ticks = 0; _bytes = 0; }
}
