/*
 * Plays bouts from title to result and checks which screen shows, what the host was asked for and
 * what Settings holds. A Rig builds a scene from a small LevelDefinition through LevelBuilder; a
 * test then alternates scripted input with Run, which advances the game loop by simulated seconds.
 * A tap or a flag set by a test takes effect in the Run after it, so the usual step is act, run,
 * assert. The fighters are bare objects knocked out by a flag, not by blows. Settings live in a
 * temporary store that the Rig puts in place before building and drops on Dispose.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Flow;

public class LevelFlowTests
{
    /// <summary>
    /// The lambda gets the scene when the prefab is instantiated, so one registered prefab serves
    /// the separate scene of each test.
    /// </summary>
    private static readonly Prefab Player = new("FlowPlayer", s => Fighter(s, "Player"));
    private static readonly Prefab Enemy = new("FlowEnemy", s => Fighter(s, "Enemy"));

    /// <summary>
    /// Runs once, after the two fields above are set and before the first test. The registry is
    /// static and shared with other tests, so the "FlowTests/" prefix keeps these paths apart from
    /// the game's own "Fighters/" ones.
    /// </summary>
    static LevelFlowTests()
    {
        Resources.Register("FlowTests/Player", Player);
        Resources.Register("FlowTests/Enemy", Enemy);
    }

    /// <summary>
    /// Just enough of a fighter for the flow: HitController carries the dead flag and DownOnCue
    /// lets a test choose the moment within a frame when it is set. The tag also serves as the
    /// object's name, and the tests look fighters up by it.
    /// </summary>
    private static GameObject Fighter(Scene s, string tag)
    {
        var go = new GameObject(s, tag) { Tag = tag };
        go.AddComponent<HitController>();
        go.AddComponent<DownOnCue>();
        return go;
    }

    // Knocks its fighter out in its own Update, after the director has looked this frame and before
    // the flow does, as a finisher's last clip does.
    private sealed class DownOnCue : Behaviour
    {
        /// <summary>
        /// Set by a test between runs; the knockout itself waits for the next Update.
        /// </summary>
        public bool Cue;
        protected override void Update()
        {
            if (Cue) GetComponent<HitController>()!.dead = true;
        }
    }

    /// <summary>
    /// One bout, built and ready to run. It owns the temporary folder and the settings override, so
    /// a test holds it in a using; left undisposed, its store would stay in force for later tests.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly Scene Scene = new(3) { ThrowOnCallbackException = true };
        public readonly GameLoop Loop;
        public readonly ScriptedInput Input = new();
        public readonly TestLevelHost Host = new();
        public readonly LevelDirector Director;
        private readonly IDisposable _settings;
        /// <summary>
        /// Created by the field initialiser, so it exists before the constructor body builds a path
        /// from it. The unique suffix gives each Rig a store of its own, so no saved level, volume
        /// or key carries over.
        /// </summary>
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("knockabout-flow-");

        public Rig(int level = 1, params LevelObject[] extra)
        {
            // Must come before Build, so that whatever reads a setting while the level is built
            // sees this empty store and not the machine's own.
            _settings = Settings.UseStore(new SettingsStore(Path.Combine(_dir.FullName, "settings.json")));
            Input.AttachTo(Scene);
            // The two stand 4 units apart along z. Index repeats an object's place in this list,
            // so extras count on from 2, and an object without a Wave belongs to the first.
            var objects = new List<LevelObject>
            {
                new() { Prefab = "FlowTests/Player", Position = new Vector3(0, 0, -2) },
                new() { Prefab = "FlowTests/Enemy", Position = new Vector3(0, 0, 2), Index = 1 },
            };
            objects.AddRange(extra);
            var def = new LevelDefinition { Level = level, Name = "Test Bout", Source = "levels/test.json", Objects = objects };
            // The null is the load error: a level has either a definition or a message, and the
            // failed-load test below passes them the other way round.
            Director = new LevelBuilder().Build(Scene, def, null, level, Host);
            Loop = new GameLoop(Scene);
        }

        /// <summary>
        /// These seconds are the loop's, not the scene clock's. While the game is paused the loop
        /// still runs frames, so an Escape is read, but the scene clock stands still.
        /// </summary>
        public void Run(float seconds) => Loop.RunFor(seconds);
        public string Showing => Director.screens!.Showing;
        public bool BarsShown => Scene.FindObjectOfType<HealthbarsController>()!.BarsCanvas!.Enabled;
        /// <summary>
        /// The index counts within the wave in play, so after a change of wave 0 is the newcomer
        /// and no longer the fighter just beaten.
        /// </summary>
        public HitController Enemy(int i = 0) => Director.Opponents[i];

        /// <summary>
        /// The store is put back before its folder goes, so Settings never points into a deleted
        /// folder.
        /// </summary>
        public void Dispose()
        {
            _settings.Dispose();
            _dir.Delete(true);
        }
    }

    [Fact]
    public void TitleThenFightThenWinSavesTheNextLevelAndNextLoadsIt()
    {
        using var rig = new Rig();
        rig.Run(0.5f);
        Assert.Equal(GameScreens.Title, rig.Showing);
        Assert.False(rig.Director.FightStarted);

        rig.Input.Tap(KeyCode.Space);
        rig.Run(0.1f);
        Assert.Equal(GameScreens.Hud, rig.Showing);
        Assert.True(rig.Director.FightStarted);
        Assert.True(rig.BarsShown);

        // Half a second after the knockout the HUD must still show, and at 0.5 + 1.2 = 1.7 s the
        // result must be up, so the delay before the result has to lie between the two.
        rig.Enemy().dead = true;
        rig.Run(0.5f);
        Assert.Equal(GameScreens.Hud, rig.Showing); // the knockout is seen before the result
        Assert.Equal(1, rig.Host.Stats.Knockouts);
        rig.Run(1.2f);
        Assert.Equal(GameScreens.Win, rig.Showing);
        Assert.False(rig.BarsShown); // the result screen stands alone
        Assert.Equal(new[] { "win" }, rig.Host.Outcomes);
        // Winning level 1 stores 2 at once, before Next is pressed; a player who quits on the win
        // screen has still advanced.
        Assert.Equal(2, Settings.GetInt(LevelDirector.CurrentLevelKey));

        rig.Director.screens!.NextButton.Press();
        Assert.Equal(new[] { 2 }, rig.Host.Requested);
    }

    /// <summary>
    /// Level 4 is used so that the numbers below can't pass by being a default: retry asks for 4
    /// and the stored level is 4, where a win would have made it 5. Q starts the fight here just as
    /// Space does elsewhere.
    /// </summary>
    [Fact]
    public void PlayerKnockedOutShowsTheLoseScreenAndRetryReloadsTheSameLevel()
    {
        using var rig = new Rig(level: 4);
        rig.Run(0.4f);
        rig.Input.Tap(KeyCode.Q);
        rig.Run(0.6f);
        Assert.Equal(GameScreens.Hud, rig.Showing);
        rig.Director.Player!.dead = true;
        rig.Run(2f);
        Assert.Equal(GameScreens.Lose, rig.Showing);
        Assert.False(rig.BarsShown);
        Assert.Equal(new[] { "lose" }, rig.Host.Outcomes);
        rig.Director.screens!.RetryButton.Press();
        Assert.Equal(new[] { 4 }, rig.Host.Requested);
        Assert.Equal(4, Settings.GetInt(LevelDirector.CurrentLevelKey));
    }

    [Fact]
    public void ASecondWaveEntersOnlyWhenTheFirstIsDown()
    {
        using var rig = new Rig(1, new LevelObject { Prefab = "FlowTests/Enemy", Wave = 2, Position = new Vector3(0, 0, 5), Index = 2 });
        // Opponents holds only the wave in play, while Waves counts those of the whole level,
        // hence one and two.
        Assert.Single(rig.Director.Opponents);
        Assert.Equal(2, rig.Director.Waves);
        // Built with the level (not mid-fight), switched off until its wave, and so is its bar.
        var waiting = Assert.Single(rig.Scene.Objects, g => g.GetComponent<HitController>() != null && g.CompareTag("Enemy") && !g.ActiveInHierarchy);
        // Both objects are kept so that the Same checks further down can tell switching them on
        // from building new ones.
        var bar = Assert.Single(rig.Scene.Objects, g => g.GetComponent<HealthTarget>()?.targetCharacter == waiting);
        rig.Run(0.4f);
        rig.Input.Tap(KeyCode.Space);
        rig.Run(0.6f);
        // Cue, not dead: a flag set between runs would already be there when the director looks in
        // the next frame, and the close order of events this test is about would not arise.
        rig.Enemy().GetComponent<DownOnCue>()!.Cue = true;
        rig.Run(2f);
        Assert.Equal(GameScreens.Hud, rig.Showing);
        Assert.Equal(2, rig.Director.Wave);
        Assert.Equal(1, rig.Host.Stats.Knockouts); // counted though the beaten left in the frame it went down
        var second = Assert.Single(rig.Director.Opponents);
        Assert.False(second.dead);
        Assert.Same(waiting, second.GameObject);
        Assert.Same(bar, second.healthBarFSM);
        Assert.True(bar.ActiveInHierarchy);
        Assert.True(second.GameObject.ActiveInHierarchy);
        Assert.Null(second.Transform.Parent);
        // This place is 7 units from the player's start at z = -2, far enough to be used as it
        // stands. The next test covers one that is too near.
        Assert.Equal(new Vector3(0, 0, 5), second.Transform.Position);
        // Beating a wave that isn't the last reports no outcome to the host; only the second
        // knockout below wins.
        Assert.Empty(rig.Host.Outcomes);

        second.GetComponent<DownOnCue>()!.Cue = true;
        rig.Run(2f);
        Assert.Equal(GameScreens.Win, rig.Showing);
        Assert.Equal(2, rig.Host.Stats.Knockouts);
    }

    // The next bout starts from the level's places: the player, who had walked up to the far end, is
    // back at its start; the newcomer, placed by the file too near that start, steps in clear of it.
    [Fact]
    public void ASecondWaveStartsFromThePlayersPlaceWithTheNewcomerClearOfIt()
    {
        // One unit ahead of the player's start, -1 against -2, and turned half round to face it.
        using var rig = new Rig(1, new LevelObject { Prefab = "FlowTests/Enemy", Wave = 2, Position = new Vector3(0, 0, -1), Rotation = new Vector3(0, 180, 0), Index = 2 });
        rig.Run(0.4f);
        rig.Input.Tap(KeyCode.Space);
        rig.Run(0.6f);
        var player = rig.Scene.FindWithTag("Player")!;
        // Moved well away so that two things show: the player is brought back, and the clearance
        // is measured from its start and not from where it stood.
        player.Transform.Position = new Vector3(0, 0, 6);
        rig.Enemy().dead = true;
        rig.Run(2f);
        Assert.Equal(new Vector3(0, 0, -2), player.Transform.Position);
        var second = Assert.Single(rig.Director.Opponents);
        Assert.Equal(new Vector3(0, 0, -2 + WaveEntry.Clearance), second.Transform.Position);
        // A yaw of 180 degrees points Forward along -Z, so the newcomer still faces the player
        // after being shifted. The margin allows for rounding in the rotation.
        Assert.True(second.Transform.Forward.Z < -0.99f);
    }

    [Fact]
    public void EscapePausesAndResumesKeepingTheSlowMotionScale()
    {
        using var rig = new Rig();
        rig.Run(0.4f);
        rig.Input.Tap(KeyCode.Space);
        rig.Run(0.3f);
        // Pausing has to remember this scale, go to 0 and later bring back 0.4; resuming at a
        // plain 1 would cut slow motion short.
        Time.TimeScale = 0.4f;
        rig.Input.Tap(KeyCode.Escape);
        rig.Run(0.1f);
        Assert.True(rig.Director.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(rig.Director.screens!.PauseLayer.ActiveInHierarchy);
        // Read once the pause has taken hold. At scale 0 a frame adds nothing, so the comparison
        // below can be exact.
        double t = rig.Scene.Clock.Time;
        rig.Run(0.5f);
        Assert.Equal(t, rig.Scene.Clock.Time);

        rig.Input.Tap(KeyCode.Escape);
        rig.Run(0.1f);
        Assert.False(rig.Director.IsPaused);
        Assert.Equal(0.4f, Time.TimeScale);
        Assert.False(rig.Director.screens.PauseLayer.ActiveInHierarchy);
    }

    // From the pause menu's settings: click an action, press its new key; the stick follows it at
    // once. Esc while a key is awaited keeps the old one and closes nothing.
    [Fact]
    public void AKeyReboundOnTheKeysScreenMovesTheStick()
    {
        using var rig = new Rig();
        rig.Run(0.4f);
        rig.Input.Tap(KeyCode.Space);
        rig.Run(0.2f);
        // Opened in the order a player would, one screen over another, which gives Escape a
        // settings screen to step back to from the keys.
        rig.Director.Pause();
        rig.Director.OpenSettings();
        rig.Director.OpenKeys();
        var screens = rig.Director.screens!;
        screens.KeyValues[(int)KeyAction.WalkRight].GetComponentInParent<Button>()!.Press();
        Assert.Equal(KeyAction.WalkRight, rig.Director.Rebinding);
        rig.Input.Tap(KeyCode.Escape);
        rig.Run(0.1f);
        Assert.Null(rig.Director.Rebinding);
        Assert.True(screens.KeysLayer.ActiveInHierarchy);
        Assert.Equal(KeyCode.D, KeyBindings.Get(KeyAction.WalkRight));

        rig.Director.StartRebind(KeyAction.WalkRight);
        rig.Input.Tap(KeyCode.J);
        rig.Run(0.1f);
        Assert.Equal("J", screens.KeyValues[(int)KeyAction.WalkRight].Content);
        // The title's list of keys follows the binding too; the space after the letter keeps a
        // word that begins with J from matching.
        Assert.Contains("J ", screens.TitleKeys.Content);
        rig.Input.Tap(KeyCode.Escape);
        rig.Run(0.1f);
        Assert.True(screens.SettingsLayer.ActiveInHierarchy);     // Esc steps back one screen
        rig.Director.Resume();

        var stick = rig.Scene.FindWithTag(Joystick.TagName)!.GetComponent<Joystick>()!;
        rig.Input.Hold(KeyCode.J);
        rig.Run(0.1f);
        Assert.True(stick.Direction.X > 0.5f);
        rig.Input.Release(KeyCode.J);
        // The old key must have let go of the action: with D held and J released the stick reads
        // exactly zero.
        rig.Input.Hold(KeyCode.D);
        rig.Run(0.1f);
        Assert.Equal(0f, stick.Direction.X);
    }

    // A press on the pause menu (here over the title and the stick) is the menu's: it neither
    // starts the fight nor drags the stick; once the menu is gone the same press does both.
    [Fact]
    public void UnderThePauseMenuAPressIsTheMenus()
    {
        using var rig = new Rig();
        rig.Run(0.5f);
        var stick = rig.Scene.FindWithTag(Joystick.TagName)!.GetComponent<Joystick>()!;
        var onStick = new Vector2(150f, 150f);
        rig.Input.Tap(KeyCode.Escape);
        rig.Run(0.1f);
        Assert.True(rig.Director.IsPaused);
        rig.Input.PointerDown(onStick);
        rig.Run(0.1f);
        // The drag comes a frame or more after the press, because the stick has to see the press
        // first. The same two steps are repeated below without the menu, where 80 to the right
        // takes Direction.X past 0.5.
        rig.Input.PointerPosition = onStick + new Vector2(80f, 0f);
        rig.Run(0.1f);
        Assert.Equal(Vector2.Zero, stick.Direction);
        // Released while the menu is still up, so the later PointerDown is a fresh press and not
        // this one carried over.
        rig.Input.PointerUp();
        rig.Input.Tap(KeyCode.Space);
        rig.Run(0.1f);
        Assert.Equal(GameScreens.Title, rig.Showing);

        rig.Input.Tap(KeyCode.Escape);
        rig.Run(0.1f);
        rig.Input.PointerDown(onStick);
        rig.Run(0.1f);
        rig.Input.PointerPosition = onStick + new Vector2(80f, 0f);
        rig.Run(0.1f);
        Assert.True(stick.Direction.X > 0.5f);
        Assert.NotEqual(GameScreens.Title, rig.Showing);
    }

    [Fact]
    public void SettingsChangesAreStored()
    {
        using var rig = new Rig();
        rig.Run(0.1f);
        // The empty store leaves the volume at its full 1, so 1 - 0.3 gives 0.7, compared to three
        // decimals because it is a float.
        rig.Director.ChangeVolume(-0.3f);
        rig.Director.ToggleHaptics();
        Assert.Equal(0.7f, Settings.GetFloat(LevelDirector.VolumeKey), 3);
        // The fallback of 1 differs from the expected 0, so the check passes only if the value was
        // really stored.
        Assert.Equal(0, Settings.GetInt(LevelDirector.HapticKey, 1));
        Assert.Equal("70%", rig.Director.screens!.VolumeValue.Content);
        Assert.Equal("Off", rig.Director.screens.HapticsValue.Content);
        // 0.7 - 5 would be -4.3; the stored volume stops at 0.
        rig.Director.ChangeVolume(-5f);
        Assert.Equal(0f, Settings.GetFloat(LevelDirector.VolumeKey));
    }

    [Fact]
    public void ALevelThatFailedToLoadShowsTheErrorAndOffersThePreviousLevel()
    {
        // Set up by hand because a Rig always supplies a definition. The level number is still
        // passed with the error, and Previous is worked out from it: 3 - 1 = 2.
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var host = new TestLevelHost();
        var dir = Directory.CreateTempSubdirectory("knockabout-flow-");
        using (Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, "settings.json"))))
        using (var cap = new LogCapture())
        {
            var d = new LevelBuilder().Build(scene, null, "levels/level3.json: objects[0].prefab: missing", 3, host);
            new GameLoop(scene).RunFor(0.2f);
            Assert.Equal(GameScreens.Error, d.screens!.Showing);
            Assert.Equal("levels/level3.json: objects[0].prefab: missing", d.screens.ErrorMessage.Content);
            Assert.Contains("levels/level3.json: objects[0].prefab: missing", cap.Messages);
            d.screens.PreviousButton.Press();
            Assert.Equal(new[] { 2 }, host.Requested);
        }
        // Deleted after the using block, once the store is no longer in force.
        dir.Delete(true);
    }
}
