/*
 * Sends the same broadcast forty times through a seeded scene and checks after each one that
 * exactly one more sound was played and that its clip differs from the one before.
 */
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Combat;

public class HitSoundsTests
{
    [Fact]
    public void EveryBroadcastPlaysOneOfTheThumpsNeverTheSameTwiceRunning()
    {
        var scene = new Scene(5) { ThrowOnCallbackException = true };
        var go = EngineObject.Instantiate(CombatResources.HitSounds);
        var player = go.GetComponent<HitSoundPlayer>()!;
        new GameLoop(scene).Tick(0.02f);
        var seen = new HashSet<string>();
        string last = "";
        for (int i = 0; i < 40; i++)
        {
            StateMachine.BroadcastEvent("Play Random Sound");
            Assert.Equal(i + 1, player.played);
            Assert.NotEqual(last, player.lastClip);
            last = player.lastClip;
            seen.Add(last);
        }
        // Sorted because a set has no order; the match demands all four names and no fifth.
        Assert.Equal(new[] { "hit1", "hit2", "hit3", "hit4" }, seen.Order());
    }
}
