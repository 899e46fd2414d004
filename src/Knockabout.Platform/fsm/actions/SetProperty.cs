using System.Reflection;

namespace Knockabout.Platform.FsmActions;

/// <summary>Sets a public field or property (number, bool, text or enum) of a component.</summary>
public sealed class SetProperty : ComponentAction
{
    public string property = "";
    public FsmVar value = null!;

    private MemberInfo? _member;
    private Action<Component, FsmVar>? _set;

    public override void Reset() { base.Reset(); property = ""; value = new FsmVar(); _member = null; _set = null; }

    public override void Check(FsmCheck check)
    {
        if (value.IsNone) check.Fail("value", "a value is needed");
        if (!ResolveType(check)) return;
        _member = ComponentMembers.FindValue(componentType!, property, true, out var err);
        if (_member == null) check.Fail("property", err!);
        else _set = ComponentAccessors.Setter(_member);
    }

    internal override void Prepare()
    {
        if (!ResolveType(null)) return;
        _member = ComponentMembers.FindValue(componentType!, property, true, out _);
        if (_member != null) _set = ComponentAccessors.Setter(_member);
    }

    protected override void DoIt()
    {
        var c = FindComponent();
        if (c == null || value.IsNone) return;
        _member ??= ComponentMembers.FindValue(componentType!, property, true, out _);
        if (_member == null) return;
        (_set ??= ComponentAccessors.Setter(_member))(c, value);
    }
}
