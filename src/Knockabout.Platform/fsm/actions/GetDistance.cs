using System.Numerics;

namespace Knockabout.Platform.FsmActions;

/// <summary>Stores the distance between two objects' positions (the owner and another by default); none found leaves it unchanged.</summary>
public sealed class GetDistance : EveryFrameAction
{
    /// <summary>One end.</summary>
    public FsmTarget target = FsmTarget.Owner;
    /// <summary>The other end.</summary>
    public FsmTarget other = FsmTarget.Owner;
    /// <summary>Where the distance goes.</summary>
    public FsmFloat storeResult = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); target = FsmTarget.Owner; other = FsmTarget.Owner; storeResult = null!; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!storeResult.UseVariable) check.Fail("storeResult", "expected {\"var\": \"name\"} of a float variable");
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        var a = target.Resolve(Fsm);
        var b = other.Resolve(Fsm);
        if (a == null || b == null) return;
        storeResult.Value = Vector3.Distance(a.Transform.Position, b.Transform.Position);
    }
}
