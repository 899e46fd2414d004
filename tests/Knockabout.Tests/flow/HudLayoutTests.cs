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
        InEmptyLevel(width, height, dpi, director =>
        {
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
        });
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void TheFightersViewLeavesTheControlsAndTheTitleTextOut(int width, int height)
    {
        float banner = BannerResizer.CalculateBannerHeight(96f);
        float scale = height / HudLayout.ReferenceHeight;
        var stick = Around(HudLayout.StickCentre + new Vector2(0f, banner / scale), HudLayout.StickSize, scale, 0f);
        var buttons = new[] { HudLayout.PunchRightCentre, HudLayout.PunchLeftCentre, HudLayout.KickCentre }
            .Select(c => Around(c + new Vector2(0f, banner / scale), HudLayout.ButtonSize, scale, width)).ToArray();
        foreach (bool title in new[] { false, true })
        {
            var v = HudLayout.FightersView(width, height, banner, title);
            var view = new Rect(v.X * width, v.Y * height, v.Width * width, v.Height * height);
            foreach (var control in buttons.Append(stick)) Assert.False(Overlap(view, control), $"{width}x{height}: view {view} meets {control}");
            Assert.True(view.Y >= banner, "the fighters stand above the banner");
            if (title) Assert.True(view.Y + view.Height <= height - HudLayout.TitleTextDepth * scale + 0.5f, "below the title's text");
            Assert.True(view.Width >= 0.4f * width && view.Height >= 0.4f * height, $"{width}x{height}: the fighters get only {view}");
        }
    }

    // The result buttons stay whole on the screen and beside the MREC the result screens show in the
    // middle, down to 800x600 (placed from the middle, "Ad: start stronger" was cut off there).
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void ResultButtonsStayOnTheScreenBesideTheMrec(int width, int height)
    {
        InEmptyLevel(width, height, 96f, director =>
        {
            var s = director.screens!;
            float mrec = 300f * 96f / 160f;
            var middle = new Rect((width - mrec) * 0.5f, 0f, mrec, height);
            foreach (var b in new[] { s.NextButton, s.BonusButton, s.RetryButton, s.ContinueButton })
            {
                var r = b.GetComponent<RectTransform>()!.ScreenRect;
                Assert.True(r.X >= 0f && r.X + r.Width <= width && r.Y >= 0f, $"{width}x{height}: {b.GameObject.Name} at {r}");
                Assert.False(Overlap(r, middle), $"{width}x{height}: {b.GameObject.Name} at {r} meets the MREC's column");
            }
        });
    }

    // A level with no objects on a screen of this size and density, a moment after it was built.
    private static void InEmptyLevel(int width, int height, float dpi, Action<LevelDirector> check)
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
            check(director);
        }
        finally { dir.Delete(true); }
    }

    // A control's square on screen (pixels from the bottom left), its centre given from the bottom-left or -right corner.
    private static Rect Around(Vector2 centre, float size, float scale, float rightEdge)
    {
        var c = centre * scale + new Vector2(rightEdge, 0f);
        float half = size * 0.5f * scale;
        return new Rect(c.X - half, c.Y - half, 2f * half, 2f * half);
    }

    // Level 1 is framed; levels 5 and 6 follow and orbit the player (at 800x600 level 6's enemy
    // stood under the strike buttons on the title until the view widened to take it in); level 7
    // frames the player and the bonus, and level 4 the player alone: both left their enemy by the R
    // button on the title (in the fight that framing is on purpose).
    [Theory]
    [InlineData(1, 800, 600)]
    [InlineData(1, 1920, 1080)]
    [InlineData(5, 800, 600)]
    [InlineData(6, 800, 600)]
    [InlineData(6, 1920, 1080)]
    [InlineData(4, 1280, 720, false)]
    [InlineData(7, 800, 600, false)]
    [InlineData(7, 1920, 1080, false)]
    public void NoControlCoversTheFightersOnTheTitleOrInTheFight(int levelNumber, int width, int height, bool fight = true) =>
        InLevel(levelNumber, width, height, (scene, director, loop, input) =>
        {
            var controls = new[] { "Joystick", "PunchRight", "PunchLeft", "Kick" }
                .Select(n => Find(director.controls!.Transform, n)!.GetComponent<RectTransform>()!).ToArray();
            var bodies = scene.FindObjectsOfType<RagdollCharacter>().SelectMany(f => f.GetComponentsInChildren<Collider>()).ToArray();

            void Check(string when)
            {
                var cam = Camera.Main!;
                foreach (var body in bodies)
                {
                    var b = body.Bounds;
                    var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
                    for (int k = 0; k < 8; k++)
                    {
                        var corner = b.Center + b.Extents * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
                        var p = cam.WorldToScreenPoint(corner);
                        min = Vector2.Min(min, new Vector2(p.X, p.Y)); max = Vector2.Max(max, new Vector2(p.X, p.Y));
                    }
                    var shape = Rect.MinMax(min, max);
                    // On the title every fighter is in the picture (level 7 framed the player and the bonus only).
                    if (when == "on the title")
                        Assert.True(min.X >= 0f && max.X <= width && min.Y >= 0f && max.Y <= height, $"level {levelNumber} {width}x{height}: {body.GameObject.Name} at {shape} off the screen on the title");
                    foreach (var c in controls)
                        Assert.False(Overlap(shape, c.ScreenRect), $"level {levelNumber} {width}x{height} {when}: {body.GameObject.Name} at {shape} under {c.GameObject.Name} {c.ScreenRect}");
                }
            }

            loop.RunFor(1.5f);
            Assert.Equal(GameScreens.Title, director.screens!.Showing);
            Check("on the title");
            if (!fight) return;
            input.Tap(KeyCode.Space);
            input.Hold(KeyCode.D);
            for (int i = 0; i < 6; i++)
            {
                loop.RunFor(0.5f);
                if (director.screens.Showing == GameScreens.Hud) Check($"{0.5f * (i + 1)} s into the fight");
            }
        });

    // Levels whose camera follows or orbits the player look straight at its fighter, which sat in the
    // screen's middle: at 800x600 the title's text covered its head (level 5). The picture is slid
    // so the fighter stands in the part left for the fighters, as the framed levels do.
    [Theory]
    [InlineData(5, 800, 600)]
    [InlineData(5, 1920, 1080)]
    [InlineData(6, 800, 600)]
    public void AFollowedPlayerStandsClearOfTheTitlesText(int levelNumber, int width, int height) =>
        InLevel(levelNumber, width, height, (_, director, loop, _) =>
        {
            loop.RunFor(2f);
            Assert.Equal(GameScreens.Title, director.screens!.Showing);
            Assert.False(director.framing!.Enabled, "the level's own camera drives the view");
            float textBottom = height - HudLayout.TitleTextDepth * height / HudLayout.ReferenceHeight;
            var cam = Camera.Main!;
            foreach (var body in director.Player!.GetComponentsInChildren<Collider>())
            {
                var top = cam.WorldToScreenPoint(body.Bounds.Center + new Vector3(0f, body.Bounds.Extents.Y, 0f));
                Assert.True(top.Y <= textBottom, $"level {levelNumber} {width}x{height}: {body.GameObject.Name} reaches {top.Y} px, the title's text starts at {textBottom} px");
            }
        });

    // From the first frame each bar stands over its fighter: bars found in a physics step waited for
    // the next one to be placed, so level 4's title at 1280x720 drew both stacked in the middle.
    [Theory]
    [InlineData(4, 1280, 720)]
    [InlineData(2, 800, 600)]
    public void TheBarsStandOverTheirFightersFromTheFirstFrame(int levelNumber, int width, int height) =>
        InLevel(levelNumber, width, height, (scene, _, loop, _) =>
        {
            for (int frame = 0; frame < 3; frame++)
            {
                loop.Tick(1f / 60f);
                var cam = Camera.Main!;
                var bars = scene.FindObjectsOfType<HealthTarget>().ToArray();
                Assert.NotEmpty(bars);
                foreach (var bar in bars)
                {
                    var at = cam.WorldToScreenPoint(CameraTargetMarkers.MarkerOf(bar.targetCharacter)!.Transform.Position);
                    var shown = bar.Transform.Position;
                    Assert.True(MathF.Abs(shown.X - at.X) < 40f && shown.Y > at.Y, $"level {levelNumber} {width}x{height} frame {frame}: {bar.GameObject.Name} at {shown}, its fighter at {at}");
                }
            }
        });

    // A built level on a screen of this size at 96 dpi, with scripted keys, before its first frame.
    private static void InLevel(int levelNumber, int width, int height, Action<Scene, LevelDirector, GameLoop, ScriptedInput> check)
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-hud-");
        try
        {
            using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, "settings.json")));
            GameContent.Register();
            var level = LevelLoader.Load(levelNumber);
            var scene = new Scene(2) { ThrowOnCallbackException = true };
            scene.GetSystem<Display>().Report(width, height, 96f);
            var input = new ScriptedInput();
            input.AttachTo(scene);
            var director = new LevelBuilder().Build(scene, level, null, levelNumber, new TestLevelHost());
            check(scene, director, new GameLoop(scene), input);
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
