/*
 * Tests combos, in which a fighter's parts leave physics and follow an animated model until its
 * clip ends. StartComboAnimation picks a trigger by the fighter's side and index,
 * RiggedAnimationFollow pulls each jointed part towards its bone, and the end of the clip releases
 * the fighter and knocks out an opponent. ComboPair places two models face to face for a shared
 * combo. The last tests check the shipped content: the controller and its clips load without
 * errors, come in matching pairs, and equal what their key descriptions produce.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Fighter;

public class ComboTests
{
    /// <summary>
    /// The animator belongs to the separate rigged model, not to the fighter whose parts follow it.
    /// </summary>
    private static Animator ModelOf(RagdollCharacter f) => f.RiggedRagdollAnimation!.GetComponent<Animator>()!;

    private static bool AnyHandArmed(RagdollCharacter f) => f.GetComponentsInChildren<Hand>().Any(h => h.attacked);

    [Theory]
    [InlineData("Player", 2, "Player Combo 2", true)]
    [InlineData("Enemy", 3, "Hit Combo 3", false)]
    [InlineData("Boss", 1, "Hit Combo 1", false)]
    public void AComboPlaysTheTriggerOfTheFightersSideAndArmsOnlyThePlayersRightFist(string kind, int index, string state, bool armed)
    {
        var fx = new FighterFixture();
        var f = kind switch { "Player" => fx.Player(), "Enemy" => fx.Enemy(), _ => fx.Boss() };
        var hit = f.GetComponent<HitController>()!;
        // The fighter's own controller serves as a dummy entry, so that a cleared list can be told
        // from one that was empty all along.
        hit.hitTargets.Add(hit);
        fx.Sync();

        f.StartComboAnimation(index);

        Assert.True(f.AnimationFollowing());
        Assert.Equal(state, ModelOf(f).CurrentStateName);
        Assert.Equal(armed, AnyHandArmed(f));
        // AnyHandArmed accepts either hand, so this narrows it to the right one.
        if (armed) Assert.True(f.RightHand!.GetComponent<Hand>()!.attacked);
        Assert.Equal(armed, hit.hitTargets.Count == 0);        // a new attack only for the player
        // The body is kinematic during a combo, so physics does not compete with the animation for
        // it.
        Assert.True(f.PlayerParts[0].GetComponent<Rigidbody>()!.IsKinematic);
    }

    /// <summary>
    /// The shipped combos are 1 to 3, so 7 has no clip. The trigger name is still formed from side
    /// and index, and the warning must quote it so that the missing clip can be identified.
    /// </summary>
    [Theory]
    [InlineData("Player", "PlayerComboF7")]
    [InlineData("Enemy", "HitComboF7")]
    public void AnIndexWithoutAClipNamesItsTriggerAndLeavesTheModelIdle(string kind, string trigger)
    {
        var fx = new FighterFixture();
        var f = kind == "Player" ? fx.Player() : fx.Enemy();
        fx.Sync();
        using var cap = new LogCapture();
        f.StartComboAnimation(7);
        Assert.Contains(cap.Of(LogLevel.Warning), m => m.Contains($"\"{trigger}\""));
        Assert.True(ModelOf(f).IsIdle);
    }

    [Fact]
    public void EveryJointedPartSitsOnItsBoneInTheRestPoseAndLandsOnItInOneFrameAtATenthOfASecond()
    {
        var fx = new FighterFixture();
        foreach (var f in new[] { fx.Player(), fx.Boss(3f) })
        {
            fx.Sync();
            var reference = f.RiggedRagdollAnimation!.GetComponent<RagdollAnimationReference>()!;
            // Listed in the order of JointParts, because the loops below pair joint i with mark i.
            // Reordering one without the other would compare the wrong parts.
            var marks = new[] { reference.body, reference.pelvis, reference.upperArmRight, reference.upperArmLeft, reference.upperLegRight,
                reference.lowerLegRight, reference.footRight, reference.upperLegLeft, reference.lowerLegLeft, reference.footLeft,
                reference.lowerArmRight, reference.lowerArmLeft };
            // Placed under the fighter's centre of mass, the idle model is the fighter's own pose.
            f.Calculate_COM();
            var com = new GameObject("com").Transform;
            com.Position = f.CenterOfMass;
            reference.SetRiggedModelPosition(com);
            for (int i = 0; i < 12; i++)
            {
                // The rest pose is compared within 0.02, much looser than the 0.0001 demanded
                // after following, because here two separately built poses have to agree.
                Assert.True(Vector3.Distance(f.JointParts[i].Transform.Position, marks[i]!.Position) < 0.02f, $"{f.Tag} joint {i} at rest: {f.JointParts[i].Transform.Position} vs {marks[i]!.Position}");
                Assert.True(MathX.Angle(f.JointParts[i].Transform.Rotation, marks[i]!.Rotation) < 0.5f, $"{f.Tag} joint {i} turned");
            }

            f.StartComboAnimation(1);
            ModelOf(f).GameObject.Transform.Position += new Vector3(0f, 0f, 0.4f);   // somewhere else to go
            // Following covers 15 times the frame time, capped at the whole way. At 0.1 s that is
            // 1.5, so a single update must land each part exactly on its bone.
            fx.FrameTime(0.1f);
            // Only the followers are updated, not the whole loop, so neither the animator nor
            // physics moves anything between the update and the comparison.
            foreach (var j in f.JointParts) j.GetComponent<RiggedAnimationFollow>()!.InvokeUpdate();
            for (int i = 0; i < 12; i++)
            {
                Assert.True(Vector3.Distance(f.JointParts[i].Transform.Position, marks[i]!.Position) < 1e-4f, $"{f.Tag} joint {i}");
                Assert.True(MathX.Angle(f.JointParts[i].Transform.Rotation, marks[i]!.Rotation) < 0.1f, $"{f.Tag} joint {i} turned");
            }
        }
    }

    [Fact]
    public void EveryContactOfAComboingPlayersFistCounts()
    {
        var fx = new FighterFixture();
        var player = fx.Player();
        var enemy = fx.Enemy(0.8f);
        fx.Loop.Tick(1 / 60f);
        player.StartComboAnimation(1);
        var fist = player.RightHand!.GetComponent<Hand>()!;
        fist.Velocity = new Vector3(0f, 0f, 6f);
        fist.Velocity = new Vector3(0f, 0f, 6f);
        var torso = enemy.PlayerParts[0];
        // Capturing starts after the combo has begun, so what is counted below comes from the two
        // contacts alone.
        using var log = new LogCapture();
        // The same fist touches the same torso twice within one attack. The collisions are made by
        // hand, so the number of contacts does not depend on the physics step.
        for (int i = 0; i < 2; i++)
        {
            var c = new Collision { Collider = torso.GetComponent<Collider>()!, Rigidbody = torso.GetComponent<Rigidbody>() };
            // UseContacts(1) provides room for one contact, which has to be filled in before the
            // collision is delivered.
            c.UseContacts(1)[0] = new ContactPoint(torso.Transform.Position, Vector3.UnitZ);
            fist.InvokeOnCollisionEnter(c);
        }
        // Both blows of one attack land: the shipped fighter's redirector knows its fighter follows an animation.
        Assert.Equal(2, log.Of(LogLevel.Info).Count(m => m == "-*-*-* TakeHit *-*-"));
    }

    [Fact]
    public void TheClipsEndHandsBothFightersBackAndKnocksOutOnlyTheOpponent()
    {
        var fx = new FighterFixture();
        var player = fx.Player();
        var enemy = fx.Enemy(0.8f);
        fx.Loop.Tick(1 / 60f);
        player.StartComboAnimation(1);
        enemy.StartComboAnimation(1);
        // The length is read from the player's clip, so the test keeps its timing if the animation
        // is changed.
        float length = FighterAnimations.Controller!.States.First(s => s.Trigger == "PlayerComboF1").Clip!.Length;
        // Stops 0.1 s before the clip's end, when both must still be following. The 0.2 s run
        // after it goes 0.1 s past the end.
        fx.Loop.RunFor(length - 0.1f);
        Assert.True(player.AnimationFollowing() && enemy.AnimationFollowing());
        fx.Loop.RunFor(0.2f);
        Assert.False(player.AnimationFollowing());
        Assert.False(enemy.AnimationFollowing());
        // Release also gives the player's body back to physics.
        Assert.False(player.PlayerParts[0].GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(player.GetComponent<HitController>()!.dead);
        Assert.True(enemy.GetComponent<HitController>()!.dead);
        Assert.True(ModelOf(player).IsIdle && ModelOf(enemy).IsIdle);
    }

    /// <summary>
    /// The middle of the first pair is (0 + 1.2) / 2 = 0.6 and is kept. The second pair's would be
    /// 2.45, and with a half length of 3 it is moved back to 1.4, which is 1.6 from the wall. The
    /// third row mirrors this at the other end.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f, 3f, 0.6f)]        // room enough: the pair meets half way
    [InlineData(2.0f, 2.9f, 3f, 1.4f)]      // by the +z wall: the pair is kept clear of it
    [InlineData(-2.9f, -2.0f, 3f, -1.4f)]
    public void APairedComboSetsTheModelsFaceToFaceAtTheClipsDistanceClearOfTheWalls(float playerZ, float enemyZ, float halfLength, float middle)
    {
        var fx = new FighterFixture();
        var player = fx.Player(playerZ);
        var enemy = fx.Enemy(enemyZ);
        fx.Loop.Tick(1 / 60f);
        ComboPair.Start(player, enemy, 1, halfLength);
        var p = player.RiggedRagdollAnimation!.Transform;
        var e = enemy.RiggedRagdollAnimation!.Transform;
        Assert.Equal(middle, 0.5f * (p.Position.Z + e.Position.Z), 1);
        // The gap between the models is fixed by the combo, whatever distance the fighters started
        // at, and the enemy's model is on the +z side.
        Assert.Equal(ComboPair.Distance, e.Position.Z - p.Position.Z, 3);
        // Each dot product near 1 means the model looks along that direction, so the player's
        // faces +z and the enemy's faces back at it.
        Assert.True(Vector3.Dot(p.Forward, Vector3.UnitZ) > 0.99f && Vector3.Dot(e.Forward, -Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void TheShippedCombosLoadWhole()
    {
        var c = FighterAnimations.Controller;
        Assert.NotNull(c);
        // Loading problems are collected in Errors and not only thrown, so an existing controller
        // alone does not prove that every combo loaded.
        Assert.Empty(c!.Errors);
        Assert.Equal(new[] { 1, 2, 3 }, FighterAnimations.ComboIndices);
        foreach (var i in FighterAnimations.ComboIndices)
        {
            // Each index needs two clips, one for the player who strikes and one for the fighter
            // being hit.
            var mine = c.States[c.FindTrigger("PlayerComboF" + i)].Clip!;
            var theirs = c.States[c.FindTrigger("HitComboF" + i)].Clip!;
            Assert.InRange(mine.Length, 1f, 3f);
            Assert.Equal(mine.Length, theirs.Length, 3);     // both are handed back together
            // The player's fighter ends in its stance, ready to stand when released.
            foreach (var curve in mine.Curves)
                Assert.True(MathX.Angle(curve.RestRotation, curve.SampleRotation(mine.Length)) < 0.5f, $"{mine.Name}: {curve.Bone} ends turned");
        }
    }

    [Fact]
    public void TheShippedClipFilesAreWhatTheirKeyDescriptionsMake()
    {
        var rig = ClipAuthoring.StandardRig();
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "animations");
        // The descriptions are read from the source tree, while the clips they are compared with
        // come from the content folder beside the test binaries.
        var keys = Path.Combine(RepoRoot(), "src", "Knockabout.Game", ClipAuthoring.KeysFolder);
        var descriptions = Directory.GetFiles(keys, "*.json");
        // Without this an empty folder would let the loop run zero times and the test pass.
        Assert.NotEmpty(descriptions);
        foreach (var d in descriptions)
        {
            var (file, bytes) = ClipAuthoring.Make(d, rig);
            // The comparison is byte for byte, so a change to a description or to the clip maker
            // fails here until the clips are made again.
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, file))), $"{file} is not what {Path.GetFileName(d)} makes: run `bench clips`");
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it meets the one holding Knockabout.slnx,
    /// so it works at any build output depth. Reaching the top without finding it throws, which
    /// gives a clearer failure than a wrong path later.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Knockabout.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Knockabout.slnx not found above " + AppContext.BaseDirectory);
    }
}
