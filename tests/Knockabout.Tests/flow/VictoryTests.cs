/*
 * Plays out a won fight and a paused result screen in a scene without a window, then checks what
 * is on screen. The nested Bout builds a two-fighter level in code and hands out the scene, loop,
 * scripted input and director that the long test drives. That test moves by simulated time: start
 * the fight, floor the winner, mark the opponent dead, then look at cameras, screens and pose at
 * set moments. The steps depend on each other, as each check assumes the time already run. The
 * second test needs no fighters, so it builds an empty level of its own.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Flow;

/// <summary>What a player sees when a fight is won: the winner up and in view, the camera circling it.</summary>
public class VictoryTests
{
    /// <summary>
    /// Owns a temporary settings folder as well as the fight, so it has to be disposed; the tests
    /// hold it in a using declaration.
    /// </summary>
    private sealed class Bout : IDisposable
    {
        public readonly Scene Scene = new(5) { ThrowOnCallbackException = true };
        public readonly GameLoop Loop;
        public readonly ScriptedInput Input = new();
        public readonly LevelDirector Director;
        private readonly IDisposable _settings;
        /// <summary>
        /// Field initialisers run before the constructor body, so the folder already exists when
        /// the settings path is made from it.
        /// </summary>
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("knockabout-victory-");

        /// <summary>
        /// The settings store is swapped before the level is built, so whatever the fight saves
        /// lands in the temporary folder. The input is attached before the build too, and the
        /// display is given a fixed size so that the camera checks do not depend on the machine.
        /// </summary>
        public Bout()
        {
            _settings = Settings.UseStore(new SettingsStore(Path.Combine(_dir.FullName, "settings.json")));
            GameContent.Register();
            Input.AttachTo(Scene);
            Scene.GetSystem<Display>().Report(1280, 720, 96f);
            var def = new LevelDefinition
            {
                Level = 1, Name = "Victory", Source = "levels/test.json", ArenaSize = new Vector2(8f, 16f),
                Objects = new List<LevelObject>
                {
                    new() { Prefab = "Fighters/Player", Position = new Vector3(0, 0, -1.5f) },
                    new() { Prefab = "Fighters/Enemy", Position = new Vector3(0, 0, 1.5f), Rotation = new Vector3(0, 180, 0), Index = 1 },
                },
            };
            Director = new LevelBuilder().Build(Scene, def, null, 1, new TestLevelHost());
            Loop = new GameLoop(Scene);
        }

        public CameraController Orbit => Scene.FindObjectOfType<CameraController>()!;
        public FramingCamera Framing => Scene.FindObjectOfType<FramingCamera>()!;
        public RagdollCharacter Winner => Director.Player!.GetComponent<RagdollCharacter>()!;
        public Vector3 Part(int i) => Winner.PlayerParts[i].Transform.Position;

        /// <summary>
        /// The settings override ends first, and only then is the folder holding its file deleted.
        /// </summary>
        public void Dispose()
        {
            _settings.Dispose();
            _dir.Delete(true);
        }
    }

    [Fact]
    public void AWinnerKnockedFlatStandsWithArmsUpWhileTheCameraCirclesItOnTheWinScreen()
    {
        using var bout = new Bout();
        // The level settles for 0.3 s before Space is tapped. Half a second later the fight's own
        // camera must be in charge, which gives the later camera switch something to change from.
        bout.Loop.RunFor(0.3f);
        bout.Input.Tap(KeyCode.Space);
        bout.Loop.RunFor(0.5f);
        Assert.False(bout.Orbit.Enabled);
        Assert.True(bout.Framing.Enabled);

        // The last exchange floors both: a blow to the head knocks the limp winner down as its
        // opponent goes out. Limp alone, its fight steps put its pelvis drive back and it knelt, the
        // trunk rocking about the 0.6 m below.
        bout.Winner.ActivateRagdoll();
        var struck = bout.Winner.Head!;
        // The blow pushes towards -z, away from the opponent, which started at z = 1.5 facing a
        // player at z = -1.5.
        bout.Director.Player!.TakeHit(struck.GameObject, struck.Transform.Position, -Vector3.UnitZ);
        bout.Loop.RunFor(2.5f);
        Assert.True(bout.Part(0).Y < 0.6f, $"the winner should be down before the win, its trunk is at {bout.Part(0).Y}");
        // Setting the flag directly decides the fight at a known moment, without depending on a
        // real knockout.
        bout.Director.Opponents[0].dead = true;

        // The orbit switches on once the fight is won, before the result shows.
        bout.Loop.RunFor(0.8f);
        Assert.Equal(GameScreens.Hud, bout.Director.screens!.Showing);
        Assert.True(bout.Orbit.Enabled && bout.Orbit.successCamera);
        Assert.False(bout.Framing.Enabled);
        Assert.Same(bout.Winner.PlayerParts[10].Transform, bout.Orbit.PlayerRoot);

        // With the 0.8 s before it this makes 2 s since the opponent died, by which time the HUD
        // must have given way to the win screen.
        bout.Loop.RunFor(1.2f);
        Assert.Equal(GameScreens.Win, bout.Director.screens.Showing);
        var head = bout.Winner.Head!.Transform.Position;
        Assert.True(head.Y > bout.Part(0).Y && bout.Part(0).Y > bout.Part(1).Y + 0.2f, "the winner stands: head over trunk over pelvis");
        Assert.True(head.Y > 1.3f, $"head at {head.Y}");
        Assert.True(bout.Part(13).Y > head.Y && bout.Part(14).Y > head.Y, "both forearms raised over the head");

        // The camera goes round the winner, looking at it from a steady distance.
        var cam = Camera.Main!;
        // Offsets are taken from part 10, the transform the orbit follows, so a drift of the
        // winner itself does not count as camera movement.
        var before = cam.Transform.Position - bout.Part(10);
        bout.Loop.RunFor(2f);
        var after = cam.Transform.Position - bout.Part(10);
        // Dropping y leaves the heading around the winner, and the arc cosine of the two unit
        // headings is the angle between them. Two seconds at 30° a second give about 60°, the
        // middle of the accepted range. The angle has no sign, so either direction passes.
        float turned = MathF.Acos(Vector2.Dot(Vector2.Normalize(new(before.X, before.Z)), Vector2.Normalize(new(after.X, after.Z)))) * MathX.Rad2Deg;
        Assert.InRange(turned, 40f, 80f); // 30° a second
        Assert.InRange(after.Length(), 4.5f, 6.5f);
        var toWinner = Vector3.Normalize(bout.Part(10) - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toWinner) > 0.99f, "the camera looks at the winner");
        // The head position was read before the two seconds of circling, so this compares heights
        // across that time and allows 5 cm either way.
        Assert.True(head.Y - bout.Winner.Head.Transform.Position.Y is > -0.05f and < 0.05f, "the pose holds");
    }

    [Fact]
    public void APauseMenuOverAResultHidesTheResultAndIsOpaque()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-menu-");
        try
        {
            using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, "settings.json")));
            var scene = new Scene(1) { ThrowOnCallbackException = true };
            var def = new LevelDefinition { Level = 1, Name = "Empty", Source = "levels/test.json", Objects = new List<LevelObject>() };
            var director = new LevelBuilder().Build(scene, def, null, 1, new TestLevelHost());
            var loop = new GameLoop(scene);
            loop.RunFor(0.1f);
            director.ShowScreen(GameScreens.Win);
            // The win screen is reached through its button's parent. ActiveInHierarchy also takes
            // parents into account, so hiding any layer above would count.
            var winScreen = director.screens!.NextButton.Transform.Parent!.GameObject;
            Assert.True(winScreen.ActiveInHierarchy);

            director.Pause();
            Assert.False(winScreen.ActiveInHierarchy);
            // The director still reports the result while it is hidden, and resuming brings that
            // same screen back.
            Assert.Equal(GameScreens.Win, director.screens.Showing);
            var panel = director.screens.PauseLayer.Transform.Find("Panel")!.GetComponent<Image>()!;
            Assert.Equal(1f, panel.Color.A);

            director.Resume();
            Assert.True(winScreen.ActiveInHierarchy);
        }
        finally { dir.Delete(true); }
    }
}
