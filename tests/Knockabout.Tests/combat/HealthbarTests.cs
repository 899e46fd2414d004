/*
 * Checks how health bars are handed out to fighters and how a bar reacts to damage. Fighters are
 * bare tagged objects with a hit controller; a HealthbarsController gives them bars during the
 * first tick, so tests tick once before reading healthBarFSM. Damage is then caused by sending
 * "Reduce Health Bar" to the bar's state machine, which keeps the health in tempValue, while the
 * view shows the fill and the damage number.
 */
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Combat;

public class HealthbarTests
{
    private static GameObject Fighter(string tag, string name)
    {
        var go = new GameObject(name) { Tag = tag };
        // The hit controller is where the link to the bar is stored, so a fighter needs one even
        // though no blows are struck here.
        go.AddComponent<HitController>();
        return go;
    }

    private static HealthbarsController Controller(bool withBoss = true)
    {
        var hb = EngineObject.Instantiate(CombatResources.Healthbars).GetComponent<HealthbarsController>()!;
        // Has to happen before the first tick, because that is when the templates are used.
        if (!withBoss) hb.prefabBossHealtbar = null;
        return hb;
    }

    [Fact]
    public void PlayerAndThreeEnemiesGetOneCanvasAndFourLinkedBars()
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var player = Fighter("Player", "Hero");
        var enemies = new[] { Fighter("Enemy", "E1"), Fighter("Enemy", "E2"), Fighter("Enemy", "E3") };
        Controller();
        new GameLoop(scene).Tick(1 / 60f);

        Assert.Single(scene.FindObjectsOfType<Canvas>());
        var bars = GameObject.FindGameObjectsWithTag("Healthbar");
        Assert.Equal(4, bars.Length);
        foreach (var f in enemies.Prepend(player))
        {
            var bar = f.GetComponent<HitController>()!.healthBarFSM;
            Assert.NotNull(bar);
            // The link is checked in both directions: from fighter to bar through healthBarFSM,
            // and back through targetCharacter.
            Assert.Same(f, bar!.GetComponent<HealthTarget>()!.targetCharacter);
            Assert.NotNull(bar.Transform.Parent!.GetComponent<Canvas>());
        }
        // Three distinct bars for three enemies rule out one bar being shared or overwritten.
        Assert.Equal(3, enemies.Select(e => e.GetComponent<HitController>()!.healthBarFSM).Distinct().Count());
    }

    [Fact]
    public void ABossWithoutATemplateGetsNoBarAndOnlyTheFirstPlayerGetsOne()
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var p1 = Fighter("Player", "P1");
        var p2 = Fighter("Player", "P2");
        var boss = Fighter("Boss", "Boss");
        Controller(withBoss: false);
        new GameLoop(scene).Tick(1 / 60f);
        Assert.Null(boss.GetComponent<HitController>()!.healthBarFSM);
        Assert.NotNull(p1.GetComponent<HitController>()!.healthBarFSM);
        Assert.Null(p2.GetComponent<HitController>()!.healthBarFSM);
        // Counts bars in the whole scene, so a stray bar made for the second player or the boss
        // but left unlinked would be caught too.
        Assert.Single(GameObject.FindGameObjectsWithTag("Healthbar"));
    }

    /// <summary>
    /// The three damages differ in the first rows, so the expected value reveals which one the
    /// fighter's tag selected. In the last row they are equal.
    /// </summary>
    [Theory]
    [InlineData("Player", 10, 20, 30, 10)]
    [InlineData("Enemy", 10, 20, 30, 20)]
    [InlineData("Boss", 10, 20, 30, 30)]
    [InlineData("Enemy", 15, 15, 15, 15)]
    public void ReduceHealthBarTakesThePerKindDamageAndKeepsTempValue(string tag, int playerDamage, int enemyDamage, int bossDamage, int expected)
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var fighter = Fighter(tag, "F");
        Controller();
        var loop = new GameLoop(scene);
        loop.Tick(1 / 60f);
        var bar = fighter.GetComponent<HitController>()!.healthBarFSM!;
        var target = bar.GetComponent<HealthTarget>()!;
        (target.playerDamage, target.enemyDamage, target.bossDamage) = (playerDamage, enemyDamage, bossDamage);
        var fsm = bar.GetComponent<StateMachine>()!;
        Assert.Equal(100f, fsm.GetFloat("tempValue"));

        float health = 100f;
        int hits = 0;
        // Ends only if expected is positive. For the boss, 30 a hit gives 100, 70, 40, 10 and then
        // 0, the last step being held at zero instead of -20; that is 4 hits, the ceiling of 100 /
        // 30.
        while (health > 0f)
        {
            fsm.SendEvent("Reduce Health Bar");
            health = MathF.Max(0f, health - expected);
            hits++;
            Assert.Equal(health, fsm.GetFloat("tempValue"));
        }
        Assert.Equal((int)MathF.Ceiling(100f / expected), hits);
        Assert.Equal("Empty", fsm.ActiveStateName);
        // An event sent to an empty bar must change nothing, so health cannot go below zero.
        fsm.SendEvent("Reduce Health Bar");
        Assert.Equal(0f, fsm.GetFloat("tempValue"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDamageNumberShowsOnlyWhenActive(bool active)
    {
        var scene = new Scene(1) { ThrowOnCallbackException = true };
        var fighter = Fighter("Enemy", "E");
        Controller();
        var loop = new GameLoop(scene);
        loop.Tick(1 / 60f);
        var bar = fighter.GetComponent<HitController>()!.healthBarFSM!;
        bar.GetComponent<HealthTarget>()!.damageTextIsActive = active;
        var view = bar.GetComponent<HealthBarView>()!;
        loop.Tick(1 / 60f);
        // The number is hidden before any hit whatever the flag says, so what follows is caused by
        // the event.
        Assert.False(view.damageText!.GameObject.ActiveSelf);

        bar.GetComponent<StateMachine>()!.SendEvent("Reduce Health Bar");
        // No tick lies between the event and this check, so the number must appear while the event
        // is being handled. The fill is checked only after a tick.
        Assert.Equal(active, view.damageText.GameObject.ActiveSelf);
        if (active) Assert.Equal("-15", view.damageText.Content);
        loop.Tick(1 / 60f);
        // One hit of 15 leaves 85 of 100.
        Assert.Equal(0.85f, view.fill!.FillAmount, 3);
        loop.RunFor(1f);
        Assert.False(view.damageText.GameObject.ActiveSelf);
    }
}
