using System.Diagnostics;
using System.Text.Json;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Bench;

/// <summary>
/// What recording a replay costs: each level played by the bot for a fixed number of headless
/// frames while recording, timing the recorder's own work (its input poll, noting the frame,
/// hashing the world, writing and flushing the record) against the whole frame, with the bytes it
/// allocates per frame of the steady fight and the bytes it writes per second of game time.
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
                var rec = new ReplayRecorder(Path.Combine(dir, $"level{level}.knr"), null);
                var poll = new TimedPoll(rec);
                var game = new GameSession(level, seed, autoplay: true, s => { rec.SceneCreated(s); s.Input.Device = poll; });
                rec.Start(new ReplayHeader { Level = level, Seed = seed, Physics = ReplayHeader.PhysicsOf(game.Scene), Content = ReplayHeader.ContentOf(ContentPaths.InstallFolder) });
                long headerBytes = rec.Bytes, startWritten = 0, fightFrames = 0, recAlloc = 0;
                double frameSec = 0, recSec = 0, gameTime = 0;
                // Medians too: on a loaded machine a frame now and then loses the processor, which the means carry.
                var recEach = new double[frames];
                var frameEach = new double[frames];
                for (int i = 0; i < warmup + frames; i++)
                {
                    if (i == warmup) { frameSec = recSec = gameTime = 0; fightFrames = recAlloc = 0; startWritten = rec.Bytes; }
                    // The steady fight: started, and no result, retry or level change in this frame.
                    int attempt = game.Stats.Attempts, levelNow = game.LevelNumber;
                    bool fighting = game.Director.FightStarted && game.LastOutcome == null;
                    poll.Take(out _, out _);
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
                    long a3 = GC.GetAllocatedBytesForCurrentThread();
                    long t3 = Stopwatch.GetTimestamp();
                    poll.Take(out double pollSec, out long pollBytes);
                    double recNow = Stopwatch.GetElapsedTime(t0, t1).TotalSeconds + Stopwatch.GetElapsedTime(t2, t3).TotalSeconds + pollSec;
                    double frameNow = Stopwatch.GetElapsedTime(t0, t3).TotalSeconds;
                    recSec += recNow;
                    frameSec += frameNow;
                    if (i >= warmup) { recEach[i - warmup] = recNow; frameEach[i - warmup] = frameNow; }
                    if (fighting && game.LastOutcome == null && attempt == game.Stats.Attempts && levelNow == game.LevelNumber)
                    {
                        recAlloc += (a1 - a0) + (a3 - a2) + pollBytes;
                        fightFrames++;
                    }
                    gameTime += clock.FrameDeltaTime;
                }
                rec.Finish(game);
                Array.Sort(recEach);
                Array.Sort(frameEach);
                double recMedian = recEach[frames / 2], frameMedian = frameEach[frames / 2];
                rows.Add(new()
                {
                    ["level"] = level,
                    ["seed"] = seed,
                    ["frame_us"] = Math.Round(frameSec / frames * 1e6, 1),
                    ["record_us"] = Math.Round(recSec / frames * 1e6, 2),
                    ["record_share_percent"] = Math.Round(100 * recSec / frameSec, 2),
                    ["frame_median_us"] = Math.Round(frameMedian * 1e6, 1),
                    ["record_median_us"] = Math.Round(recMedian * 1e6, 2),
                    ["record_share_of_median_percent"] = Math.Round(100 * recMedian / frameMedian, 2),
                    ["record_alloc_bytes_per_fight_frame"] = Math.Round((double)recAlloc / Math.Max(1, fightFrames), 2),
                    ["fight_frames"] = fightFrames,
                    ["bytes_per_game_second"] = Math.Round((rec.Bytes - startWritten) / Math.Max(gameTime, 1e-9), 1),
                    ["header_bytes"] = headerBytes,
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
            Console.WriteLine("level  frame us  record us  share %  median: frame us  record us  share %  alloc B/fight frame  B per game s  header B  outcome");
            foreach (var r in rows)
                Console.WriteLine($"{r["level"],5}  {r["frame_us"],8}  {r["record_us"],9}  {r["record_share_percent"],7}  {r["frame_median_us"],16}  {r["record_median_us"],9}  {r["record_share_of_median_percent"],7}  {r["record_alloc_bytes_per_fight_frame"],19}  {r["bytes_per_game_second"],12}  {r["header_bytes"],8}  {r["outcome"]}");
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

    /// <summary>What the polls since the last call took; starts counting again.</summary>
    public void Take(out double seconds, out long bytes)
    {
        seconds = (double)_ticks / Stopwatch.Frequency;
        bytes = _bytes;
        _ticks = _bytes = 0;
    }
}
