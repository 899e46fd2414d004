namespace Knockabout.Platform.FsmActions;

/// <summary>What an int operation does with its two values.</summary>
public enum IntOperator
{
    /// <summary>The first plus the second.</summary>
    Add,
    /// <summary>The first minus the second.</summary>
    Subtract,
    /// <summary>The first times the second.</summary>
    Multiply,
    /// <summary>The first divided by the second (nothing is stored for a zero divisor).</summary>
    Divide,
    /// <summary>The remainder of the first divided by the second (nothing is stored for a zero divisor).</summary>
    Modulo,
    /// <summary>The smaller of the two.</summary>
    Min,
    /// <summary>The larger of the two.</summary>
    Max,
}

/// <summary>storeResult = integer1 (operation) integer2; a division or remainder by zero leaves the result unchanged.</summary>
public sealed class IntOperation : EveryFrameAction
{
    /// <summary>The first value.</summary>
    public FsmInt integer1 = null!;
    /// <summary>The second value.</summary>
    public FsmInt integer2 = null!;
    /// <summary>What is done with them.</summary>
    public IntOperator operation;
    /// <summary>The int variable that gets the result.</summary>
    public FsmInt storeResult = null!;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); integer1 = new FsmInt(); integer2 = new FsmInt(); operation = IntOperator.Add; storeResult = null!; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!storeResult.UseVariable) check.Fail("storeResult", "expected {\"var\": \"name\"} of an int variable");
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        int a = integer1.Value, b = integer2.Value;
        if (operation is IntOperator.Divide or IntOperator.Modulo && b == 0) return;
        storeResult.Value = operation switch
        {
            IntOperator.Subtract => a - b,
            IntOperator.Multiply => a * b,
            IntOperator.Divide => a / b,
            IntOperator.Modulo => a % b,
            IntOperator.Min => Math.Min(a, b),
            IntOperator.Max => Math.Max(a, b),
            _ => a + b,
        };
    }
}
