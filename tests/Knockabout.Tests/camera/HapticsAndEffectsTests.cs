/*
 * Checks two short-lived effects by running a game loop past their end: the camera shake started
 * by a haptic pop, and a particle burst that destroys its own object.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Framing;

public class HapticsAndEffectsTests
{
    [Fact]
    public void APopShakesTheSceneCameraBrieflyAndRumblesThePad()
    {
        var scene = new Scene { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var rumbles = new List<(float, float)>();
        // The callback stands where a gamepad's motors would be and records each rumble, so the
        // pop's two outputs, shake and rumble, can be checked apart.
        var haptics = new CameraShakeHaptics((s, t) => rumbles.Add((s, t)));
        haptics.Initialise();
        haptics.Pop();
        var shake = scene.GetSystem<CameraShake>();
        Assert.Equal(1, shake.Pops);
        Assert.Single(rumbles);
        loop.Tick(1f / 60f);
        Assert.NotEqual(Vector3.Zero, shake.Offset);
        loop.RunFor(0.3f);
        Assert.False(shake.Active);
        Assert.Equal(Vector3.Zero, shake.Offset);
    }

    [Fact]
    public void ABurstSpraysFallsAndDestroysItselfAfterItsLifetime()
    {
        var scene = new Scene(3) { ThrowOnCallbackException = true };
        var loop = new GameLoop(scene);
        var go = new GameObject("burst");
        go.Transform.Position = new Vector3(0, 1, 0);
        var burst = go.AddComponent<ParticleBurst>();
        loop.Tick(1f / 60f);
        Assert.Equal(burst.Count, burst.Positions.Length);
        loop.RunFor(0.5f);
        // A game object converts to false once destroyed, so this shows the burst still alive
        // after about 0.52 seconds.
        Assert.True(go);
        float meanY = 0;
        foreach (var p in burst.Positions) { Assert.True(MathX.IsFinite(p)); meanY += p.Y; }
        Assert.True(meanY / burst.Count < 1f, "particles should fall");
        Assert.InRange(burst.Fade, 0.3f, 0.7f);
        // Brings the total to about 1.12 seconds, past the burst's lifetime.
        loop.RunFor(0.6f);
        Assert.False(go);
    }
}
