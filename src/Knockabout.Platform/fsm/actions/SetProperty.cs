namespace Knockabout.Platform.FsmActions;

/// <summary>Sets a public field or property (number, bool, text or enum) of a component.</summary>
public sealed class SetProperty : ComponentAction
{
    /// <summary>The public field or property written.</summary>
    public string property = "";
    /// <summary>Its new value.</summary>
    public FsmVar value = null!;

    private Action<Component, FsmVar>? _set;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); property = ""; value = new FsmVar(); _set = null; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (value.IsNone) check.Fail("value", "a value is needed");
        if (ResolveType(check) && !Bind(out var err)) check.Fail("property", err!);
    }

    internal override void Prepare()
    {
        if (ResolveType(null)) Bind(out _);
    }

    // The member is looked up once (when the machine builds the action); later calls reuse it.
    private bool Bind(out string? error)
    {
        error = null;
        if (_set != null) return true;
        var member = ComponentMembers.FindValue(componentType!, property, true, out error);
        if (member == null) return false;
        _set = ComponentAccessors.Setter(member);
        return true;
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        var c = FindComponent();
        if (c == null || value.IsNone) return;
        if (Bind(out _)) _set!(c, value);
    }
}
