namespace Knockabout.Platform.FsmActions;

/// <summary>What a float operation does with its two values.</summary>
public enum FloatOperator
{
    /// <summary>The first plus the second.</summary>
    Add,
    /// <summary>The first minus the second.</summary>
    Subtract,
    /// <summary>The first times the second.</summary>
    Multiply,
    /// <summary>The first divided by the second (nothing is stored for a zero divisor).</summary>
    Divide,
    /// <summary>The smaller of the two.</summary>
    Min,
    /// <summary>The larger of the two.</summary>
    Max,
}

/// <summary>storeResult = float1 (operation) float2; a division by zero leaves the result unchanged.</summary>
public sealed class FloatOperation : EveryFrameAction
{
    /// <summary>The first value.</summary>
    public FsmFloat float1 = null!;
    /// <summary>The second value.</summary>
    public FsmFloat float2 = null!;
    /// <summary>What is done with them.</summary>
    public FloatOperator operation;
    /// <summary>The float variable that gets the result.</summary>
    public FsmFloat storeResult = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); float1 = new FsmFloat(); float2 = new FsmFloat(); operation = FloatOperator.Add; storeResult = null!; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!storeResult.UseVariable) check.Fail("storeResult", "expected {\"var\": \"name\"} of a float variable");
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        float a = float1.Value, b = float2.Value;
        if (operation == FloatOperator.Divide && b == 0f) return;
        storeResult.Value = operation switch
        {
            FloatOperator.Subtract => a - b,
            FloatOperator.Multiply => a * b,
            FloatOperator.Divide => a / b,
            FloatOperator.Min => MathF.Min(a, b),
            FloatOperator.Max => MathF.Max(a, b),
            _ => a + b,
        };
    }
}
