namespace Knockabout.Platform.FsmActions;

public enum IntOperator { Add, Subtract, Multiply, Divide, Modulo, Min, Max }

/// <summary>storeResult = integer1 (operation) integer2; a division or remainder by zero leaves the result unchanged.</summary>
public sealed class IntOperation : EveryFrameAction
{
    public FsmInt integer1 = null!;
    public FsmInt integer2 = null!;
    public IntOperator operation;
    public FsmInt storeResult = null!;

    public override void Reset() { base.Reset(); integer1 = new FsmInt(); integer2 = new FsmInt(); operation = IntOperator.Add; storeResult = null!; }

    public override void Check(FsmCheck check)
    {
        if (!storeResult.UseVariable) check.Fail("storeResult", "expected {\"var\": \"name\"} of an int variable");
    }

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
