/*
 * Walks a two-fighter level through its finisher, from full health to the level moving on, once
 * for each way of taking the offer. The finisher and level flow are state machines on the
 * director's object, so the test reads progress from their active state names. It forces the
 * opponent's health and death by hand instead of fighting for them, which makes the order of steps
 * and the time run between them part of the test.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Flow;

/// <summary>The level's finisher: offered at one blow, taken with a key, ending with the opponent down.</summary>
public class FinisherTests
{
    [Theory]
    [InlineData("enter")]
    [InlineData("button")]
    [InlineData("gesture")]
    public void AtOneBlowTheFinishIsOfferedAndTakingItPlaysAPairedComboThatEndsTheOpponent(string how)
    {
        // Locals are disposed in reverse order, so the settings store closes before its directory
        // is deleted.
        using var dir = new TempDir();
        using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.Path, "settings.json")));
        var scene = new Scene(5) { ThrowOnCallbackException = true };
        var input = new ScriptedInput();
        GameContent.Register();
        input.AttachTo(scene);
        scene.GetSystem<Display>().Report(1280, 720, 96f);
        var def = new LevelDefinition
        {
            Level = 1, Name = "Finish", Source = "levels/test.json", ArenaSize = new Vector2(8f, 16f),
            Objects = new List<LevelObject>
            {
                new() { Prefab = "Fighters/Player", Position = new Vector3(0, 0, -0.6f) },
                new() { Prefab = "Fighters/Enemy", Position = new Vector3(0, 0, 0.6f), Rotation = new Vector3(0, 180, 0), Index = 1 },
            },
        };
        var host = new TestLevelHost();
        var director = new LevelBuilder().Build(scene, def, null, 1, host);
        var loop = new GameLoop(scene);
        var machine = StateMachine.Find(director.GameObject, Finisher.MachineName)!;
        var flow = StateMachine.Find(director.GameObject, "Level Flow")!;
        var button = director.finisher!.button!;
        loop.RunFor(0.3f);
        input.Tap(KeyCode.Space);
        loop.RunFor(0.5f);
        var enemy = director.Opponents[0];
        var bar = enemy.healthBarFSM!.GetComponent<StateMachine>()!;

        // Full health: nothing offered.
        Assert.Equal("Waiting", machine.ActiveStateName);
        Assert.False(button.ActiveSelf);

        // Both floats are lowered together, and the offer must appear within the single tick that
        // follows; tempValue is read again at the end, where the combo must have brought it to 0.
        bar.SetFloat("health", 15f);
        bar.SetFloat("tempValue", 15f);
        loop.Tick(1 / 60f);
        Assert.Equal("Offered", machine.ActiveStateName);
        Assert.True(button.ActiveSelf);

        // Another gesture changes nothing; the finisher's own takes it, as do Enter and the button.
        StateMachine.EventData = "Right Flick";
        // The broadcast carries only the event's name, so the gesture itself has to be in the
        // static EventData beforehand.
        StateMachine.BroadcastEvent("Gesture Detected");
        Assert.Equal("Offered", machine.ActiveStateName);
        switch (how)
        {
            case "enter": input.Tap(KeyCode.Return); break;
            case "button": button.GetComponent<Button>()!.OnClick.Invoke(); break;
            default:
                StateMachine.EventData = "Finisher";
                StateMachine.BroadcastEvent("Gesture Detected");
                break;
        }
        // One frame lets the tapped key be read; the button and the gesture have already fired but
        // get the same frame, so the checks below hold for all three ways.
        loop.Tick(1 / 60f);
        var player = director.Player!.GetComponent<RagdollCharacter>()!;
        var victim = enemy.GetComponent<RagdollCharacter>()!;
        Assert.True(player.AnimationFollowing() && victim.AnimationFollowing());
        Assert.False(button.ActiveSelf);
        string mine = player.RiggedRagdollAnimation!.GetComponent<Animator>()!.CurrentStateName!;
        string theirs = victim.RiggedRagdollAnimation!.GetComponent<Animator>()!.CurrentStateName!;
        // The rest of the two state names may differ; only the last character has to agree.
        Assert.Equal(mine[^1], theirs[^1]);                  // the same combo index on both

        // Knocked out by a blow of the combo, the opponent still plays its part before the level moves on.
        enemy.dead = true;
        // One second in, the flow must still be in Fight although the opponent is already dead;
        // the two seconds after that let the combo finish, so the flow has left Fight by the end.
        loop.RunFor(1f);
        Assert.Equal("Fight", flow.ActiveStateName);

        loop.RunFor(2f);
        Assert.Equal(1, host.Stats.Combos);
        Assert.False(player.AnimationFollowing());
        Assert.True(enemy.dead);
        Assert.Equal(0f, bar.GetFloat("tempValue"));
        Assert.False(director.Player.dead);
        Assert.Equal("Waiting", machine.ActiveStateName);
        Assert.NotEqual("Fight", flow.ActiveStateName);
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("knockabout-finisher-").FullName;
        public void Dispose() => Directory.Delete(Path, true);
    }
}
