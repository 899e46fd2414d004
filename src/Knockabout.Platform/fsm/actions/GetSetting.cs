namespace Knockabout.Platform.FsmActions;

/// <summary>Reads a persistent setting into a variable: an int, float or string setting by the variable's kind (a bool reads an int, non-zero is true).</summary>
public sealed class GetSetting : FsmStateAction
{
    public FsmString key = null!;
    public FsmVar defaultValue = null!;
    public FsmVar storeResult = null!;

    public override void Reset() { key = new FsmString(); defaultValue = new FsmVar(); storeResult = new FsmVar(); }

    public override void Check(FsmCheck check)
    {
        if (storeResult.IsNone) check.Fail("storeResult", "a variable to store into is needed");
        if (!key.UseVariable && key.Value.Length == 0) check.Fail("key", "a settings key is needed");
    }

    public override void OnEnter()
    {
        Finish();
        if (storeResult.IsNone) return;
        var k = key.Value;
        bool has = Settings.HasKey(k);
        switch (storeResult.VariableType)
        {
            case VariableType.Int: storeResult.IntValue = has ? Settings.GetInt(k, defaultValue.IntValue) : defaultValue.IntValue; break;
            case VariableType.Bool: storeResult.BoolValue = (has ? Settings.GetInt(k, defaultValue.IntValue) : defaultValue.IntValue) != 0; break;
            case VariableType.Float: storeResult.FloatValue = has ? Settings.GetFloat(k, defaultValue.FloatValue) : defaultValue.FloatValue; break;
            case VariableType.String: storeResult.Value = has ? Settings.GetString(k, defaultValue.StringValue) : defaultValue.StringValue; break;
        }
    }
}
