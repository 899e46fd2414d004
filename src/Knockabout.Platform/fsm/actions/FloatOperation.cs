namespace Knockabout.Platform.FsmActions;

public enum FloatOperator { Add, Subtract, Multiply, Divide, Min, Max }

/// <summary>storeResult = float1 (operation) float2; a division by zero leaves the result unchanged.</summary>
public sealed class FloatOperation : EveryFrameAction
{
    public FsmFloat float1 = null!;
    public FsmFloat float2 = null!;
    public FloatOperator operation;
    public FsmFloat storeResult = null!;

    public override void Reset() { base.Reset(); float1 = new FsmFloat(); float2 = new FsmFloat(); operation = FloatOperator.Add; storeResult = null!; }

    public override void Check(FsmCheck check)
    {
        if (!storeResult.UseVariable) check.Fail("storeResult", "expected {\"var\": \"name\"} of a float variable");
    }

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
