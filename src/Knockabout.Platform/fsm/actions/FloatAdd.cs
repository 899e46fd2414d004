namespace Knockabout.Platform.FsmActions;

/// <summary>Adds to a float variable; with perSecond the amount is per scaled second (use with everyFrame).</summary>
public sealed class FloatAdd : EveryFrameAction
{
    /// <summary>The variable added to.</summary>
    public FsmFloat floatVariable = null!;
    /// <summary>What is added.</summary>
    public FsmFloat add = null!;
    /// <summary>Add <see cref="add"/> per second of scaled time instead of per run.</summary>
    public bool perSecond;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); floatVariable = null!; add = new FsmFloat(); perSecond = false; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!floatVariable.UseVariable) check.Fail("floatVariable", "expected {\"var\": \"name\"} of a float variable");
    }

    /// <inheritdoc/>
    protected override void DoIt() =>
        floatVariable.Value += perSecond ? add.Value * Scene.Clock.FrameDeltaTime : add.Value;
}
