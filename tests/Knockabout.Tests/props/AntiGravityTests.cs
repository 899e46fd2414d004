/*
 * Checks the floating crates: the pull towards a ceiling, the freeze on reaching it, the upward
 * push, the spin and switching on by a tap. Tests build crates through PropRig, change them before
 * the first step, then advance one physics step at a time. That order matters for the ceiling: the
 * value present in the first step is the one a crate keeps, and a later change is undone. A push
 * lifts the ceiling to infinity while it lasts and puts the kept value back when it ends.
 */
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;
using C = Knockabout.Platform.RigidbodyConstraints;

namespace Knockabout.Tests.Props;

public class AntiGravityTests
{
    /// <summary>
    /// With the vertical lock, a pull replaces the whole set by X and Z. Without it, only X and Z
    /// are cleared and other flags stay, so FreezeAll becomes Y plus rotation. A crate that stays
    /// and is above its ceiling has its set replaced in both cases: by all three positions with the
    /// lock, by Y alone without it.
    /// </summary>
    [Theory]
    // vertical lock, stay at ceiling, start above the ceiling, constraints set in the scene -> after one pull
    [InlineData(true, false, false, C.FreezeRotation, C.FreezePositionX | C.FreezePositionZ)]
    [InlineData(true, false, true, C.FreezeAll, C.FreezePositionX | C.FreezePositionZ)]
    [InlineData(true, true, false, C.FreezeRotationY, C.FreezePositionX | C.FreezePositionZ)]
    [InlineData(true, true, true, C.FreezeRotation, C.FreezePosition)]
    [InlineData(false, false, false, C.FreezeAll, C.FreezePositionY | C.FreezeRotation)]
    [InlineData(false, false, true, C.FreezePositionX | C.FreezeRotationZ, C.FreezeRotationZ)]
    [InlineData(false, true, true, C.FreezePositionX | C.FreezeRotationX, C.FreezePositionY)]
    [InlineData(false, true, false, C.FreezePositionZ | C.FreezeRotationX, C.FreezeRotationX)]
    public void ConstraintsAfterOnePull(bool verticalLock, bool stay, bool above, C initial, C expected)
    {
        var rig = new PropRig();
        var ag = rig.Crate(new Vector3(0f, above ? 4f : 1f, 0f), ceiling: 3f, configure: a => { a.VerticalLock = verticalLock; a.OnMaxPointStay = stay; });
        // Set after the components are added but before the first step, so the pull finds these
        // flags already there, as it would with flags from a scene.
        ag.rb!.Constraints = initial;
        rig.Step();
        Assert.Equal(expected, ag.rb.Constraints);
    }

    [Fact]
    public void VerticalOnlyLockSurvivesLaterPullsAndHoldsTheHeight()
    {
        var rig = new PropRig();
        // It starts 0.2 above the ceiling, so the first pull already freezes Y; the second that
        // follows tests whether later pulls leave that flag alone.
        var ag = rig.Crate(new Vector3(0f, 3.2f, 0f), ceiling: 3f, configure: a => { a.VerticalLock = false; a.OnMaxPointStay = true; });
        rig.Step();
        float y = ag.Transform.Position.Y;
        rig.Seconds(1f);
        Assert.Equal(C.FreezePositionY, ag.rb!.Constraints);
        Assert.Equal(y, ag.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Returns how much more upward speed the pushed crate has than an unpushed twin after the same
    /// steps. Gravity acts on both and cancels out, so on a 1 kg body the result is the number of
    /// unit impulses. A given push action replaces the plain StartPush = true.
    /// </summary>
    private static float PushedVelocityGain(float iterations, Action<AntiGravity, PropRig>? push = null)
    {
        var rig = new PropRig();
        // Floating off, so only gravity and the push act; the control crate falls beside it.
        var pushed = rig.Crate(new Vector3(0f, 10f, 0f), mass: 1f, ceiling: 3f, configure: a => { a.AntiGravitate = false; a.PushForceIterations = iterations; });
        var control = rig.Crate(new Vector3(0f, 10f, 5f), mass: 1f, ceiling: 3f, configure: a => a.AntiGravitate = false);
        rig.Step();
        if (push != null) push(pushed, rig); else pushed.StartPush = true;
        // Six steps outlast the longest case of three impulses, so an impulse too many would show
        // in the result.
        rig.Step(6);
        return pushed.rb!.Velocity.Y - control.rb!.Velocity.Y;
    }

    /// <summary>
    /// A remaining fraction still earns a whole impulse, so 2.5 pushes three times, just as 3 does.
    /// Zero and negative counts give none.
    /// </summary>
    [Theory]
    [InlineData(3f, 3)]
    [InlineData(2.5f, 3)]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    public void PushGivesOneImpulsePerStepForTheIterationCount(float iterations, int impulses)
    {
        // Each impulse is 1 along +y on a 1 kg body.
        Assert.Equal(impulses, PushedVelocityGain(iterations), 1);
    }

    [Fact]
    public void PushLiftsTheCeilingAndRestoresItAfterTheLastImpulse()
    {
        var rig = new PropRig();
        var ag = rig.Crate(new Vector3(0f, 1f, 0f), ceiling: 3f);
        rig.Step();
        ag.StartPush = true;
        Assert.True(ag.StartPush);
        // The ceiling is lifted by the assignment itself, before any step has run.
        Assert.Equal(float.PositiveInfinity, ag.MaxFloatingPosition);
        ag.MaxFloatingPosition = 50f;
        ag.StartPush = true; // ignored during a push
        // If the second start were accepted, it would remember 50 as the ceiling to restore.
        Assert.Equal(3f, ag.RememberedCeiling);
        rig.Step(3);
        // Three steps use up the impulses, but the push is still on. Only the fourth step ends it
        // and restores the ceiling, which also discards the 50 written above.
        Assert.True(ag.StartPush);
        Assert.Equal(0f, ag.PushImpulsesLeft);
        rig.Step();
        Assert.False(ag.StartPush);
        Assert.Equal(3f, ag.MaxFloatingPosition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void PushWithoutIterationsEndsAtTheNextStepWithTheCeilingBack(float iterations)
    {
        var rig = new PropRig();
        var ag = rig.Crate(new Vector3(0f, 1f, 0f), ceiling: 3f, configure: a => a.PushForceIterations = iterations);
        rig.Step();
        ag.StartPush = true;
        rig.Step();
        // Even with no impulse to give, the push must end by itself; otherwise the ceiling would
        // stay at infinity.
        Assert.False(ag.StartPush);
        Assert.Equal(3f, ag.MaxFloatingPosition);
    }

    [Fact]
    public void StartPushWithFalseLiftsTheCeilingForOneStepWithoutAnImpulse()
    {
        Assert.Equal(0f, PushedVelocityGain(3f, (a, _) => a.StartPush = false), 3);
        var rig = new PropRig();
        var ag = rig.Crate(new Vector3(0f, 5f, 0f), ceiling: 3f);
        rig.Step();
        ag.StartPush = false;
        // Assigning false still lifts the ceiling, so it is not a way to cancel or to do nothing.
        Assert.Equal(float.PositiveInfinity, ag.MaxFloatingPosition);
        float vy = ag.rb!.Velocity.Y;
        rig.Step();
        // Above its ceiling it would be pushed down; with the ceiling lifted it was pulled up.
        Assert.True(ag.rb.Velocity.Y > vy);
        Assert.Equal(3f, ag.MaxFloatingPosition);
    }

    [Fact]
    public void CeilingCannotBeMovedBySettingItAlone()
    {
        var rig = new PropRig();
        var ag = rig.Crate(new Vector3(0f, 1f, 0f), ceiling: 3f);
        rig.Step();
        ag.MaxFloatingPosition = 8f;
        rig.Step();
        // The 8 lasts only until the next step, which writes back the ceiling kept from the first
        // one.
        Assert.Equal(3f, ag.MaxFloatingPosition);
    }

    [Fact]
    public void SpaceBarPushesOnceWhilePressedAgainDuringThePush()
    {
        var rig = new PropRig();
        var ag = rig.Crate(new Vector3(0f, 10f, 0f), mass: 1f, configure: a => a.AntiGravitate = false);
        var control = rig.Crate(new Vector3(0f, 10f, 5f), mass: 1f, configure: a => a.AntiGravitate = false);
        ag.GameObject.AddComponent<buttonInit>();
        rig.Step();
        rig.Keys.Space = true; rig.Step();
        Assert.True(ag.StartPush);
        rig.Keys.Space = false; rig.Step();
        // The push takes four steps and this is its third, so the key goes down again while
        // StartPush is still true.
        rig.Keys.Space = true; rig.Step(); // during the push: nothing new
        rig.Keys.Space = false; rig.Step(6);
        // Three impulses on 1 kg give 3 m/s over the control crate. A second push would have
        // raised this.
        Assert.Equal(3f, ag.rb!.Velocity.Y - control.rb!.Velocity.Y, 1);
    }

    [Theory]
    [InlineData(0.5f, true)]   // 4.9 N of weight against 10 N
    [InlineData(1.5f, false)]  // 14.7 N
    public void CrateRisesOnlyWhenLighterThanTheForce(float mass, bool rises)
    {
        var rig = new PropRig(floor: true);
        var ag = rig.Template(PropResources.FloatingCrate, new Vector3(0f, 0.25f, 0f), ceiling: 3f);
        ag.rb!.Mass = mass;
        rig.Seconds(0.5f);
        Assert.Equal(rises, ag.Transform.Position.Y > 0.5f);
    }

    [Fact]
    public void CrateBobsAboutItsCeiling()
    {
        var rig = new PropRig(floor: true);
        var ag = rig.Template(PropResources.FloatingCrate, new Vector3(0f, 0.25f, 0f), ceiling: 2f);
        // Gives the crate time to leave the floor and reach its ceiling, so the climb does not
        // count in the first window.
        rig.Seconds(2f);
        var first = Window(rig, ag, 3f);
        var second = Window(rig, ag, 3f);
        foreach (var (min, max, crossings) in new[] { first, second })
        {
            // Four crossings mean about two full swings in three seconds; a crate that merely
            // settled near the ceiling would fail here or at the ranges below.
            Assert.True(crossings >= 4, $"crossed the ceiling {crossings} times");
            Assert.InRange(min, 1f, 1.95f);
            Assert.InRange(max, 2.05f, 3f);
        }
        // A steady bob: it does not swing wider as it goes on.
        Assert.True(second.max - second.min <= first.max - first.min + 0.05f);
        Assert.Equal(C.FreezePositionX | C.FreezePositionZ, ag.rb!.Constraints);
    }

    /// <summary>
    /// Steps the rig for the given time and returns the lowest and highest height and how often the
    /// crate changed sides of its ceiling. Since it advances the scene, two calls in a row measure
    /// consecutive spans. A height exactly at the ceiling counts as above.
    /// </summary>
    private static (float min, float max, int crossings) Window(PropRig rig, AntiGravity ag, float seconds)
    {
        int crossings = 0;
        bool above = ag.Transform.Position.Y >= ag.MaxFloatingPosition;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < seconds / Clock.DefaultFixedDeltaTime; i++)
        {
            rig.Step();
            float y = ag.Transform.Position.Y;
            min = MathF.Min(min, y);
            max = MathF.Max(max, y);
            if ((y >= ag.MaxFloatingPosition) != above) { crossings++; above = !above; }
        }
        return (min, max, crossings);
    }

    [Fact]
    public void CrateThatStaysFreezesAtItsCeiling()
    {
        var rig = new PropRig(floor: true);
        var ag = rig.Template(PropResources.FloatingCrateStay, new Vector3(0f, 0.25f, 0f), ceiling: 2f);
        // Limits the climb to 200 steps, so a crate that never arrives fails the test instead of
        // looping forever.
        int guard = 0;
        while (ag.Transform.Position.Y < 2f && guard++ < 200) rig.Step();
        Assert.True(guard < 200, "never reached its ceiling");
        // The loop ends as soon as the crate is at the ceiling; one more step lets the pull see
        // that and freeze it, so y below is the frozen height.
        rig.Step();
        float y = ag.Transform.Position.Y;
        var rot = ag.Transform.Rotation;
        rig.Seconds(2f);
        Assert.Equal(C.FreezePosition, ag.rb!.Constraints);
        Assert.Equal(y, ag.Transform.Position.Y, 3);
        Assert.True(MathX.Angle(rot, ag.Transform.Rotation) > 1f); // still spinning in place
    }

    [Fact]
    public void TemplatesAreRegisteredByPath()
    {
        PropResources.EnsureRegistered();
        var scene = new Scene();
        foreach (var (path, stay) in new[] { (PropResources.FloatingCratePath, false), (PropResources.FloatingCrateStayPath, true) })
        {
            var go = EngineObject.Instantiate(Resources.Load(path)!);
            var ag = go.GetComponent<AntiGravity>()!;
            Assert.Equal(stay, ag.OnMaxPointStay);
            // No step has run, so the reference to the body must already be filled in when
            // Instantiate returns.
            Assert.Same(go.GetComponent<Rigidbody>(), ag.rb);
            Assert.NotNull(go.GetComponent<ClickEnableAG>());
            Assert.NotNull(go.GetComponent<buttonInit>());
            Assert.NotNull(go.GetComponent<BoxCollider>());
        }
    }

    [Fact]
    public void SpinIsTheFixedAnglesInTheObjectsOwnFrame()
    {
        var rig = new PropRig();
        var ag = rig.Crate(new Vector3(0f, 1f, 0f), ceiling: 3f);
        // The start is tilted about all three axes because from an unturned start, spinning in the
        // object's own frame and in the world's would give the same result.
        var start = MathX.Euler(10f, 20f, 30f);
        ag.Transform.Rotation = start;
        rig.Step();
        // In System.Numerics the right-hand factor is applied first, so this adds 3 degrees per
        // axis in the crate's own frame; the reversed product would turn it in the world's.
        var expected = start * MathX.Euler(3f, 3f, 3f);
        Assert.True(MathX.Angle(expected, ag.Transform.Rotation) < 0.05f);
    }

    [Fact]
    public void SwitchedOffCrateRestsUntilClicked()
    {
        var rig = new PropRig(floor: true);
        var ag = rig.Template(PropResources.FloatingCrate, new Vector3(0f, 0.25f, 0f), ceiling: 3f);
        // Switched off before the first step, so no pull or spin happens and the crate just rests
        // with its centre 0.25 above the floor.
        ag.AntiGravitate = false;
        var rot = ag.Transform.Rotation;
        rig.Seconds(1f);
        Assert.True(ag.Transform.Position.Y < 0.3f);
        Assert.True(MathX.Angle(rot, ag.Transform.Rotation) < 0.01f);

        // A tap on the crate: the ray from the main camera through the pointer finds it.
        var camGo = new GameObject(rig.Scene, "Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(-6f, 1.5f, 0f);
        camGo.Transform.LookAt(ag.Transform.Position);
        var cam = camGo.AddComponent<Camera>();
        var screen = cam.WorldToScreenPoint(ag.Transform.Position);
        var pointer = new ScriptedInput().AttachTo(rig.Scene);
        pointer.PointerDown(new Vector2(screen.X, screen.Y + 40f)); // above the crate: nothing
        rig.Step();
        Assert.False(ag.AntiGravitate);
        pointer.PointerUp();
        // The release needs a step of its own, so that the next PointerDown is seen as a new
        // press.
        rig.Step();
        pointer.PointerDown(new Vector2(screen.X, screen.Y));
        rig.Step();
        Assert.True(ag.AntiGravitate);
        rig.Seconds(0.5f);
        Assert.True(ag.Transform.Position.Y > 0.5f);
    }
}
