using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Fighter;

/// <summary>Strike orders in a bare arena (no level flow) measure the reach to the fighter's own opponent.</summary>
public class InReachTests
{
    private const string Orders = """
    { "events": ["IN REACH"], "start": "Close In",
      "states": [
        { "name": "Close In", "actions": [ { "type": "InReach", "reach": 1.7 } ], "transitions": { "IN REACH": "Strike" } },
        { "name": "Strike", "actions": [] } ] }
    """;

    [Fact]
    public void EachPairOfACrowdMeasuresItsOwnOpponent()
    {
        var f = new FighterFixture();
        // Two pairs: the first far apart, the second within reach of each other. Tags alone would
        // point the second pair's player at the first enemy in the scene.
        var farPlayer = f.Player(0f);
        f.Enemy(30f);
        var player = f.Player(60f);
        var enemy = f.Enemy(61.2f);
        player.player = enemy.player = player.GameObject;
        player.enemy = enemy.enemy = enemy.GameObject;
        var machines = new[] { farPlayer, player, enemy }.Select(r =>
        {
            var m = r.GameObject.AddComponent<StateMachine>();
            m.Graph = FsmGraph.Parse(Orders, "orders.json");
            return m;
        }).ToArray();
        f.Loop.Tick(1f / 60f);
        f.Loop.Tick(1f / 60f);
        Assert.Equal(new string?[] { "Close In", "Strike", "Strike" }, machines.Select(m => m.ActiveStateName).ToArray());
    }
}
