using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Flow;

public class HudLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 96f)]
    [InlineData(1280, 720, 320f)]
    [InlineData(800, 1000, 160f)]
    public void StickAndStrikeButtonsStayAboveTheBanner(int width, int height, float dpi)
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        scene.GetSystem<Display>().Report(width, height, dpi);
        var dir = Directory.CreateTempSubdirectory("knockabout-hud-");
        try
        {
            using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, "settings.json")));
            var def = new LevelDefinition { Level = 1, Name = "Empty", Source = "levels/test.json", Objects = new List<LevelObject>() };
            var director = new LevelBuilder().Build(scene, def, null, 1, new TestLevelHost());
            new GameLoop(scene).RunFor(0.1f);

            float banner = BannerResizer.CalculateBannerHeight(dpi);
            foreach (var name in new[] { "Joystick", "PunchRight", "PunchLeft", "Kick" })
            {
                var rect = Find(director.controls!.Transform, name)!.GetComponent<RectTransform>()!.ScreenRect;
                Assert.True(rect.Y >= banner, $"{name} bottom at {rect.Y} px, banner {banner} px high");
                Assert.True(rect.Y + rect.Height <= height && rect.X >= 0 && rect.X + rect.Width <= width, $"{name} off screen: {rect}");
            }
            // The banner's placeholder runs along the whole bottom edge, sized by the density.
            var slot = Find(director.controls!.Transform, "Banner Placeholder")!.GetComponent<RectTransform>()!;
            Assert.Equal(banner, slot.SizeDelta.Y);
            Assert.Equal(0f, slot.ScreenRect.Y, 1);
            Assert.Equal(width, slot.ScreenRect.Width, 1);
        }
        finally { dir.Delete(true); }
    }

    private static GameObject? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } g) return g;
        return null;
    }

    private sealed class Bars
    {
        public readonly Scene Scene = new(1) { ThrowOnCallbackException = true };
        public readonly GameLoop Loop;
        public readonly List<GameObject> All = new();

        public Bars(int count)
        {
            Scene.GetSystem<Display>().Report(1280, 720, 96f);
            Scene.GetSystem<HealthBarStacking>();
            var canvas = new GameObject(Scene, "Bars").AddComponent<Canvas>();
            canvas.ReferenceHeight = 720f;
            for (int i = 0; i < count; i++)
            {
                var bar = new GameObject(Scene, "Bar" + i) { Tag = HealthBarStacking.BarTag };
                bar.Transform.SetParent(canvas.Transform, false);
                bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(150f, 16f));
                All.Add(bar);
            }
            Loop = new GameLoop(Scene);
        }

        // What the camera code does each physics step: put the bar at its fighter's screen point.
        public void Pin(int i, float x, float y) => All[i].Transform.Position = new Vector3(x, y, 5f);

        public Rect Shown(int i)
        {
            var r = All[i].GetComponent<RectTransform>()!.ScreenRect;
            return new Rect(r.X, r.Y, r.Width, r.Height + HealthBarStacking.LabelRoom);
        }
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void BarsOfFightersStandingCloseAreStackedEachOverItsFighter()
    {
        var bars = new Bars(3);
        bars.Pin(0, 600f, 500f);
        bars.Pin(1, 640f, 505f);
        bars.Pin(2, 1000f, 500f); // far away: stays where it is pinned
        bars.Loop.Tick(1f / 60f);

        Assert.False(Overlap(bars.Shown(0), bars.Shown(1)));
        Assert.Equal(new Vector2(600f, 500f), Pos(bars, 0)); // the lower one keeps its pinned point
        Assert.Equal(640f, Pos(bars, 1).X);                  // the lifted one stays above its fighter
        Assert.Equal(new Vector2(1000f, 500f), Pos(bars, 2));

        // Frames without a physics step leave the pins alone: the lift is not applied twice.
        float lifted = Pos(bars, 1).Y;
        bars.Loop.Tick(1f / 60f);
        bars.Loop.Tick(1f / 60f);
        Assert.Equal(lifted, Pos(bars, 1).Y);

        // The fighters step apart: each bar goes back to its own pinned point.
        bars.Pin(0, 300f, 500f);
        bars.Pin(1, 900f, 505f);
        bars.Loop.Tick(1f / 60f);
        Assert.Equal(new Vector2(300f, 500f), Pos(bars, 0));
        Assert.Equal(new Vector2(900f, 505f), Pos(bars, 1));
    }

    [Fact]
    public void ABarLiftedBesideAnotherClearsItsFloatingDamageNumbers()
    {
        var bars = new Bars(2);
        bars.Pin(0, 560f, 500f);
        bars.Pin(1, 700f, 505f); // over the right end of bar 0, where its damage numbers rise
        bars.Loop.Tick(1f / 60f);
        var lower = bars.Shown(0);
        var numbers = new Rect(lower.X + lower.Width, lower.Y + 16f, HealthBarStacking.DamageWidth, HealthBarStacking.DamageRoom);
        Assert.False(Overlap(numbers, bars.Shown(1)));
        Assert.Equal(new Vector2(560f, 500f), Pos(bars, 0));
    }

    [Fact]
    public void BobbingHeadsDoNotMakeStackedBarsSwapPlaces()
    {
        var bars = new Bars(2);
        var lowerFirst = new List<int>();
        for (int f = 0; f < 12; f++)
        {
            // Heads at about the same height, taking turns to be a few pixels higher.
            bars.Pin(0, 620f, 500f + (f % 2 == 0 ? 4f : -4f));
            bars.Pin(1, 650f, 500f);
            bars.Loop.Tick(1f / 60f);
            Assert.False(Overlap(bars.Shown(0), bars.Shown(1)));
            lowerFirst.Add(Pos(bars, 0).Y < Pos(bars, 1).Y ? 0 : 1);
        }
        Assert.Single(lowerFirst.Distinct());
    }

    private static Vector2 Pos(Bars b, int i)
    {
        var p = b.All[i].Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
