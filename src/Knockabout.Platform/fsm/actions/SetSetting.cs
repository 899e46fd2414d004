namespace Knockabout.Platform.FsmActions;

/// <summary>Stores a value as a persistent setting of its own kind (a bool as the int 0 or 1); saved at once.</summary>
public sealed class SetSetting : FsmStateAction
{
    /// <summary>The setting's key.</summary>
    public FsmString key = null!;
    /// <summary>The value saved (by its kind).</summary>
    public FsmVar value = null!;

    /// <inheritdoc/>
    public override void Reset() { key = new FsmString(); value = new FsmVar(); }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (value.IsNone) check.Fail("value", "a value is needed");
        if (!key.UseVariable && key.Value.Length == 0) check.Fail("key", "a settings key is needed");
    }

    /// <inheritdoc/>
    public override void OnEnter()
    {
        Finish();
        var k = key.Value;
        if (k.Length == 0) return;
        switch (value.VariableType)
        {
            case VariableType.Int: Settings.SetInt(k, value.IntValue); break;
            case VariableType.Bool: Settings.SetInt(k, value.BoolValue ? 1 : 0); break;
            case VariableType.Float: Settings.SetFloat(k, value.FloatValue); break;
            case VariableType.String: Settings.SetString(k, value.StringValue); break;
        }
    }
}
