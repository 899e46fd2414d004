/*
 * Plays level 4 headless and follows its three crates: one that bobs, one that freezes at its
 * ceiling and one that sleeps until tapped. The session supplies the scene, loop and scripted
 * input, and the phases build on each other, so their order matters: float, tap, then push all
 * with Space.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Props;

public class Level4PropsTests
{
    [Fact]
    public void LevelFourCratesBobFreezeAndWakeOnATap()
    {
        using var level = new LevelFour.Session();
        var (scene, loop, input) = (level.Scene, level.Loop, level.Input);
        // Only complaints about props or overrides fail the test; other build problems are let
        // through.
        Assert.DoesNotContain(level.Builder.Problems, p => p.Contains("Props/") || p.Contains("overrides"));
        var crates = scene.FindObjectsOfType<AntiGravity>();
        Assert.Equal(3, crates.Count);
        // Single throws unless exactly one crate matches, so these three lines also check how the
        // level sets up its crates.
        var bobbing = crates.Single(c => c.AntiGravitate && !c.OnMaxPointStay);
        var stay = crates.Single(c => c.OnMaxPointStay);
        var sleeping = crates.Single(c => !c.AntiGravitate);

        loop.RunFor(3f);
        Assert.InRange(bobbing.Transform.Position.Y, 1.4f, 3f);
        Assert.Equal(2.2f, bobbing.MaxFloatingPosition);
        Assert.True(stay.Transform.Position.Y >= stay.MaxFloatingPosition);
        Assert.Equal(RigidbodyConstraints.FreezePosition, stay.rb!.Constraints);
        Assert.True(sleeping.Transform.Position.Y < 0.4f);

        var screen = Camera.Main!.WorldToScreenPoint(sleeping.Transform.Position);
        input.PointerDown(new Vector2(screen.X, screen.Y));
        // One tick lets the press be read before the pointer is lifted.
        loop.Tick(1f / 60f);
        input.PointerUp();
        Assert.True(sleeping.AntiGravitate);
        loop.RunFor(1.5f);
        Assert.True(sleeping.Transform.Position.Y > 1f);

        // Space pushes: the frozen crate is let go while its ceiling is lifted, then freezes higher up.
        float stayY = stay.Transform.Position.Y;
        input.Tap(KeyCode.Space);
        loop.RunFor(1f);
        Assert.True(stay.Transform.Position.Y > stayY + 0.05f);
        Assert.Equal(RigidbodyConstraints.FreezePosition, stay.rb.Constraints);
        Assert.All(crates, c => Assert.False(c.StartPush));
    }
}
