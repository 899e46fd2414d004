using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Fighter;

public class LimbSocketTests
{
    // Fights in which a light limb took a strike's or a blow's impulse (80-140 m/s on a foot or a
    // forearm), more than the joints hold in one step: level 3 seed 1 threw an enemy's foot 2.5 m
    // off its shin mid-kick (frame 109), level 4 seed 1 an enemy's forearm 2.7 m off its elbow, 5 m
    // up (frame 400), each for a third of a second. On screen a shin and foot flew apart from the
    // thigh, a forearm lay on its own outside the arena.
    [Theory]
    [InlineData(3, 1, 140)]
    [InlineData(4, 1, 430)]
    public void NoLimbLeavesItsSocketInAFight(int level, int seed, int frames)
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-sockets-");
        try
        {
            using var settings = Settings.UseStore(new SettingsStore(Path.Combine(dir.FullName, "settings.json")));
            var game = new GameSession(level, seed: seed, autoplay: true);
            var joints = game.Director.GameObject.Scene.FindObjectsOfType<ConfigurableJoint>().Where(j => j.ConnectedBody != null).ToArray();
            float worst = 0f;
            string where = "";
            for (int frame = 0; frame < frames; frame++)
            {
                game.Tick(GameLoop.DefaultFrame);
                foreach (var j in joints)
                {
                    float gap = Vector3.Distance(j.Body!.Transform.TransformPoint(j.Anchor), j.ConnectedBody!.Transform.TransformPoint(j.ConnectedAnchor));
                    if (gap > worst) { worst = gap; where = $"{j.GameObject.Transform.Root.GameObject.Name}/{j.GameObject.Name} at frame {frame}"; }
                }
            }
            Assert.True(worst <= 3f * FighterBuilder.LimbSlack, $"{worst:F2} m off its socket: {where}");
        }
        finally { dir.Delete(true); }
    }
}
