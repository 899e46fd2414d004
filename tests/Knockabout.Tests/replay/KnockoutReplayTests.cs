using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Replay;

/// <summary>The knockout shown again from the ring of poses: what it plays, in what order, and what stops it.</summary>
public class KnockoutReplayTests
{
    private const float Frame = 1f / 60f;

    // A box slid along x by one metre per second of game time: its replayed x says which moment shows.
    private sealed class Slide : IDisposable
    {
        public readonly Scene Scene = new(3) { ThrowOnCallbackException = true };
        public readonly GameLoop Loop;
        public readonly BoxCollider Box;
        public readonly KnockoutReplay Replay = new();
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("knockabout-koreplay-");
        private readonly IDisposable _settings;

        public Slide()
        {
            _settings = Settings.UseStore(new SettingsStore(SettingsPath));
            Loop = new GameLoop(Scene);
            var go = new GameObject("Box");
            go.AddComponent<Rigidbody>().IsKinematic = true;
            Box = go.AddComponent<BoxCollider>();
        }

        public string SettingsPath => Path.Combine(_dir.FullName, SettingsStore.FileName);

        /// <summary>Plays <paramref name="frames"/> frames; the last one ends the level (on a knockout when asked).</summary>
        public void Fight(int frames, bool knockedOut = true)
        {
            for (int i = 0; i < frames; i++)
            {
                Box.Transform.Position = new Vector3((float)Scene.Clock.Time, 0f, 0f);
                Loop.Tick(Frame);
                Replay.Capture(Scene, Vector3.Zero, outcome: i == frames - 1, knockedOut && i == frames - 1);
            }
        }

        public void Dispose()
        {
            _settings.Dispose();
            _dir.Delete(true);
        }
    }

    // 6 s kept in a ring of 256 samples (it has wrapped): the last 4 s play oldest first, at 0.4x.
    [Fact]
    public void TheLastFourSecondsPlayInOrderAtTwoFifthsOfTheirSpeed()
    {
        using var s = new Slide();
        s.Fight(360);
        Assert.True(s.Replay.Playing);
        double end = s.Scene.Clock.Time;
        var seen = new List<float>();
        int viewerFrames = 0;
        while (s.Replay.Playing && viewerFrames < 2000)
        {
            Assert.Equal(KnockoutReplay.Placement.Replayed, s.Replay.Pose(s.Box, out var p, out _));
            seen.Add(p.X);
            s.Replay.Advance(Frame);
            viewerFrames++;
        }
        // 4 s of game time at 0.4x: 10 s of the viewer's frames.
        Assert.InRange(viewerFrames, 595, 605);
        Assert.InRange(seen[0], end - KnockoutReplay.Seconds - 0.05, end - KnockoutReplay.Seconds + 0.05);
        Assert.InRange(seen[^1], end - 0.1, end);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"frame {i} went back from {seen[i - 1]} to {seen[i]}");
        // Once over, the shapes are drawn where they are.
        Assert.Equal(KnockoutReplay.Placement.Live, s.Replay.Pose(s.Box, out _, out _));
    }

    [Fact]
    public void APressSkipsItButNotOneFromTheBlowItself()
    {
        using var s = new Slide();
        s.Fight(300);
        for (int i = 0; i < 6; i++) s.Replay.Advance(Frame);
        Assert.False(s.Replay.Skip());   // mashed as the blow landed
        Assert.True(s.Replay.Playing);
        for (int i = 0; i < 20; i++) s.Replay.Advance(Frame);
        Assert.True(s.Replay.Skip());
        Assert.False(s.Replay.Playing);
        Assert.Equal(KnockoutReplay.Placement.Live, s.Replay.Pose(s.Box, out _, out _));
    }

    // Only a level that ends on a knockout shows it, and only while the setting is on; the setting is kept in the settings file.
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]   // time up: nobody was knocked out
    [InlineData(false, true, false)]   // turned off in the settings
    public void ItPlaysWhenALevelEndsOnAKnockoutAndTheSettingIsOn(bool enabled, bool knockedOut, bool plays)
    {
        using var s = new Slide();
        KnockoutReplay.Enabled = enabled;
        Settings.Flush();
        Assert.Equal(enabled ? 1 : 0, new SettingsStore(s.SettingsPath).GetInt(KnockoutReplay.SettingKey, -1));
        s.Fight(120, knockedOut);
        Assert.Equal(plays, s.Replay.Playing);
    }

    [Fact]
    public void KeepingPosesAllocatesNothingPerFrame()
    {
        using var s = new Slide();
        s.Fight(300, knockedOut: false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) s.Replay.Capture(s.Scene, Vector3.Zero, outcome: true, knockedOut: false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheSettingsScreenTurnsItOffAndSaysSo()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-koreplay-screen-");
        try
        {
            using (Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, SettingsStore.FileName))))
            {
                var game = new GameSession(1, 1, autoplay: false);
                game.Director.OpenSettings();
                Assert.Equal("On", game.Director.screens!.KnockoutReplayValue.Content);
                game.Director.ToggleKnockoutReplay();
                Assert.False(KnockoutReplay.Enabled);
                Assert.Equal("Off", game.Director.screens.KnockoutReplayValue.Content);
            }
        }
        finally { dir.Delete(true); }
    }
}
