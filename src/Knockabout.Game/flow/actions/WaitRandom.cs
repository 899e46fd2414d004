/*
 * Draws a due time on entry and compares the scene clock with it on each update, so even a zero
 * wait ends in OnUpdate, not OnEnter.
 */
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Waits a random time between min and max (scaled seconds, both ends included), then finishes.</summary>
public sealed class WaitRandom : FsmStateAction
{
    public FsmFloat min = null!;
    public FsmFloat max = null!;
    public FsmEvent finishEvent = null!;

    private double _due;

    public override void Reset() { min = new FsmFloat(1f); max = new FsmFloat(2f); finishEvent = new FsmEvent(""); }

    public override void Check(FsmCheck check)
    {
        if (!min.UseVariable && !max.UseVariable && min.Value > max.Value) check.Fail("max", "must not be below min");
        if (!min.UseVariable && min.Value < 0f) check.Fail("min", "must not be negative");
    }

    public override void OnEnter()
    {
        // Check skips limits held in variables, so they are forced into order here: min 2 and max
        // 1 wait exactly 2 seconds.
        float lo = MathF.Max(0f, min.Value), hi = MathF.Max(lo, max.Value);
        _due = Scene.Clock.Time + Scene.Random.Range(lo, hi);
    }

    public override void OnUpdate()
    {
        // The tiny margin keeps rounding from costing an extra frame.
        if (Scene.Clock.Time + 1e-9 < _due) return;
        Finish();
        Event(finishEvent);
    }
}
