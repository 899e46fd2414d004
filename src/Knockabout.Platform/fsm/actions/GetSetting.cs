namespace Knockabout.Platform.FsmActions;

/// <summary>Reads a persistent setting into a variable: an int, float or string setting by the variable's kind (a bool reads an int, non-zero is true).</summary>
public sealed class GetSetting : FsmStateAction
{
    /// <summary>The setting's key.</summary>
    public FsmString key = null!;
    /// <summary>What is read when the setting is absent.</summary>
    public FsmVar defaultValue = null!;
    /// <summary>Where the value goes (read by the variable's kind).</summary>
    public FsmVar storeResult = null!;

    /// <inheritdoc/>
    public override void Reset() { key = new FsmString(); defaultValue = new FsmVar(); storeResult = new FsmVar(); }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (storeResult.IsNone) check.Fail("storeResult", "a variable to store into is needed");
        if (!key.UseVariable && key.Value.Length == 0) check.Fail("key", "a settings key is needed");
    }

    /// <inheritdoc/>
    public override void OnEnter()
    {
        Finish();
        if (storeResult.IsNone) return;
        // A missing key, or one holding another kind, reads the default.
        var k = key.Value;
        switch (storeResult.VariableType)
        {
            case VariableType.Int: storeResult.IntValue = Settings.GetInt(k, defaultValue.IntValue); break;
            case VariableType.Bool: storeResult.BoolValue = Settings.GetInt(k, defaultValue.IntValue) != 0; break;
            case VariableType.Float: storeResult.FloatValue = Settings.GetFloat(k, defaultValue.FloatValue); break;
            case VariableType.String: storeResult.Value = Settings.GetString(k, defaultValue.StringValue); break;
        }
    }
}
