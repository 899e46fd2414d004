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

    // Its camera takes in both fighters at any window shape, even when the blow sends one flying
    // (at 800x600 they stood at the right edge, mostly cut off): every corner of the box they stood
    // in projects inside the picture between the replay's bars, all through the replay.
    [Theory]
    [InlineData(800, 600, 60f, 1.5f)]
    [InlineData(800, 600, 60f, 6f)]
    [InlineData(1920, 1080, 60f, 6f)]
    [InlineData(1920, 1080, 90f, 1.5f)]
    [InlineData(1280, 1024, 45f, 4f)]
    public void ItsCameraFramesBothFightersAtAnyWindowShape(int width, int height, float fov, float flung)
    {
        using var s = new Slide();
        var low = new Vector3(-0.3f, 0f, -0.6f);
        for (int i = 0; i < 240; i++)
        {
            // The one hit flies off along the fight line over the last second.
            float gap = 1.2f + flung * Math.Clamp((i - 180) / 60f, 0f, 1f);
            s.Loop.Tick(Frame);
            s.Replay.Capture(s.Scene, low, low + new Vector3(0.6f, 1.8f, gap), outcome: i == 239, knockedOut: i == 239);
        }
        Assert.True(s.Replay.Playing);
        float aspect = (float)width / height;
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, 0.3f, 1000f);
        float bars = 1f - 2f * Math.Max(24, height / 11) / height;
        while (s.Replay.Playing)
        {
            s.Replay.Camera(aspect, fov, out var eye, out var target);
            var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY) * projection;
            s.Replay.Ring.Bounds(s.Replay.Ring.AgeAt(s.Scene.Clock.Time - (1 - s.Replay.Progress) * KnockoutReplay.Seconds), out var a, out var b);
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? a.X : b.X, (k & 2) == 0 ? a.Y : b.Y, (k & 4) == 0 ? a.Z : b.Z);
                var clip = Vector4.Transform(new Vector4(corner, 1f), view);
                Assert.True(clip.W > 0f, $"{corner} behind the camera");
                float x = clip.X / clip.W, y = clip.Y / clip.W;
                Assert.True(MathF.Abs(x) <= 1f && MathF.Abs(y) <= bars, $"{width}x{height} fov {fov}: {corner} at ({x:0.00}, {y:0.00}), {s.Replay.Progress:0.00} through");
            }
            s.Replay.Advance(Frame * 4);
        }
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
