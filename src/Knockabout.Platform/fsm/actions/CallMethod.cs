using System.Reflection;

namespace Knockabout.Platform.FsmActions;

/// <summary>
/// Calls a public operation of a component by name with arguments from the graph (numbers,
/// bools, text, enums by name), optionally storing what it returns.
/// </summary>
public sealed class CallMethod : ComponentAction
{
    /// <summary>The public operation's name.</summary>
    public string method = "";
    /// <summary>Its arguments, in order (numbers, bools, text, enums, variables).</summary>
    public FsmVar[] args = Array.Empty<FsmVar>();
    /// <summary>Where its result goes; none drops it.</summary>
    public FsmVar storeResult = null!;

    private MethodInfo? _method;
    private ParameterInfo[] _params = Array.Empty<ParameterInfo>();
    private Action<Component, FsmVar[], FsmVar>? _call;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); method = ""; args = Array.Empty<FsmVar>(); storeResult = new FsmVar(); _method = null; _call = null; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!ResolveType(check)) return;
        if (method.Length == 0) { check.Fail("method", "an operation name is needed"); return; }
        if (!Bind(out var err)) { check.Fail("method", err!); return; }
        for (int i = 0; i < _params.Length; i++)
        {
            var problem = ComponentMembers.CheckArgument(_params[i], args[i]);
            if (problem != null) check.Fail($"args[{i}]", problem);
        }
        if (!storeResult.IsNone && _method!.ReturnType == typeof(void))
            check.Fail("storeResult", $"{componentType!.Name}.{method} returns nothing");
    }

    internal override void Prepare()
    {
        if (ResolveType(null) && method.Length > 0) Bind(out _);
    }

    private bool Bind(out string? error)
    {
        error = null;
        if (_method != null) return true;
        _method = ComponentMembers.FindMethod(componentType!, method, args, out error);
        if (_method == null) return false;
        _params = _method.GetParameters();
        _call = ComponentAccessors.Call(_method);
        return true;
    }

    /// <inheritdoc/>
    protected override void DoIt()
    {
        var c = FindComponent();
        if (c == null) return;
        if (!Bind(out var err))
        {
            Debug.LogWarning($"State machine \"{Fsm.FsmName}\" state \"{StateName}\": {err}", Fsm);
            return;
        }
        _call!(c, args, storeResult);
    }
}
