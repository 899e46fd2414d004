namespace Knockabout.Platform.FsmActions;

/// <summary>Reads a public field or property of a component into a variable.</summary>
public sealed class GetProperty : ComponentAction
{
    /// <summary>The public field or property read.</summary>
    public string property = "";
    /// <summary>Where its value goes.</summary>
    public FsmVar storeResult = null!;

    private Action<Component, FsmVar>? _get;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); property = ""; storeResult = new FsmVar(); _get = null; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (storeResult.IsNone) check.Fail("storeResult", "a variable to store into is needed");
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
        if (_get != null) return true;
        var member = ComponentMembers.FindValue(componentType!, property, false, out error);
        if (member == null) return false;
        _get = ComponentAccessors.Getter(member);
        return true;
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        var c = FindComponent();
        if (c != null && Bind(out _)) _get!(c, storeResult);
    }
}
