namespace Knockabout.Platform;

public sealed partial class StateMachine
{
    private HashSet<string>? _warnedMissing;

    /// <summary>Whether the machine has a variable of that name.</summary>
    public bool HasVariable(string name) => _vars.ContainsKey(name);

    /// <summary>The machine's variable of that name (shared with the action fields bound to it), or null.</summary>
    public NamedVariable? GetVariable(string name) => _vars.TryGetValue(name, out var v) ? v : null;

    /// <summary>Every variable of the machine.</summary>
    public IEnumerable<NamedVariable> Variables => _vars.Values;

    // A missing or differently typed variable reads as the type's default and is not written; the
    // first such use of each name is logged.

    /// <summary>The float variable <paramref name="name"/>; 0 when there is none.</summary>
    public float GetFloat(string name) => Typed<FsmFloat>(name, VariableType.Float)?.Value ?? 0f;
    /// <summary>The int variable <paramref name="name"/>; 0 when there is none.</summary>
    public int GetInt(string name) => Typed<FsmInt>(name, VariableType.Int)?.Value ?? 0;
    /// <summary>The bool variable <paramref name="name"/>; false when there is none.</summary>
    public bool GetBool(string name) => Typed<FsmBool>(name, VariableType.Bool)?.Value ?? false;
    /// <summary>The string variable <paramref name="name"/>; "" when there is none.</summary>
    public string GetString(string name) => Typed<FsmString>(name, VariableType.String)?.Value ?? "";

    /// <summary>Sets the float variable <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value) { var v = Typed<FsmFloat>(name, VariableType.Float); if (v != null) v.Value = value; }
    /// <summary>Sets the int variable <paramref name="name"/>.</summary>
    public void SetInt(string name, int value) { var v = Typed<FsmInt>(name, VariableType.Int); if (v != null) v.Value = value; }
    /// <summary>Sets the bool variable <paramref name="name"/>.</summary>
    public void SetBool(string name, bool value) { var v = Typed<FsmBool>(name, VariableType.Bool); if (v != null) v.Value = value; }
    /// <summary>Sets the string variable <paramref name="name"/>.</summary>
    public void SetString(string name, string value) { var v = Typed<FsmString>(name, VariableType.String); if (v != null) v.Value = value; }

    private T? Typed<T>(string name, VariableType type) where T : NamedVariable
    {
        if (_vars.TryGetValue(name, out var v) && v is T t) return t;
        // Warn once per name: a misspelt or mistyped variable otherwise fails silently every frame.
        _warnedMissing ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warnedMissing.Add(name))
        {
            var what = v == null ? "has no variable" : $"has no {NamedVariable.TypeName(type)} variable (it is {NamedVariable.TypeName(v.Type)})";
            Debug.LogWarning($"State machine \"{FsmName}\" {what} \"{name}\"", this);
        }
        return null;
    }
}
