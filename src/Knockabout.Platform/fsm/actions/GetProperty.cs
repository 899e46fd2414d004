using System.Reflection;

namespace Knockabout.Platform.FsmActions;

/// <summary>Reads a public field or property of a component into a variable.</summary>
public sealed class GetProperty : ComponentAction
{
    public string property = "";
    public FsmVar storeResult = null!;

    private MemberInfo? _member;
    private Action<Component, FsmVar>? _get;

    public override void Reset() { base.Reset(); property = ""; storeResult = new FsmVar(); _member = null; _get = null; }

    public override void Check(FsmCheck check)
    {
        if (storeResult.IsNone) check.Fail("storeResult", "a variable to store into is needed");
        if (!ResolveType(check)) return;
        _member = ComponentMembers.FindValue(componentType!, property, false, out var err);
        if (_member == null) check.Fail("property", err!);
        else _get = ComponentAccessors.Getter(_member);
    }

    internal override void Prepare()
    {
        if (!ResolveType(null)) return;
        _member = ComponentMembers.FindValue(componentType!, property, false, out _);
        if (_member != null) _get = ComponentAccessors.Getter(_member);
    }

    protected override void DoIt()
    {
        var c = FindComponent();
        if (c == null) return;
        _member ??= ComponentMembers.FindValue(componentType!, property, false, out _);
        if (_member == null) return;
        (_get ??= ComponentAccessors.Getter(_member))(c, storeResult);
    }
}
