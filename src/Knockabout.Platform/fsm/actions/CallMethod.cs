using System.Reflection;

namespace Knockabout.Platform.FsmActions;

/// <summary>
/// Calls a public operation of a component by name with arguments from the graph (numbers,
/// bools, text, enums by name), optionally storing what it returns.
/// </summary>
public sealed class CallMethod : ComponentAction
{
    public string method = "";
    public FsmVar[] args = Array.Empty<FsmVar>();
    public FsmVar storeResult = null!;

    private MethodInfo? _method;
    private ParameterInfo[] _params = Array.Empty<ParameterInfo>();
    private object?[]? _argBuffer;

    public override void Reset() { base.Reset(); method = ""; args = Array.Empty<FsmVar>(); storeResult = new FsmVar(); _method = null; }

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

    private bool Bind(out string? error)
    {
        error = null;
        if (_method != null) return true;
        _method = ComponentMembers.FindMethod(componentType!, method, args, out error);
        if (_method == null) return false;
        _params = _method.GetParameters();
        _argBuffer = _params.Length == 0 ? null : new object?[_params.Length];
        return true;
    }

    protected override void DoIt()
    {
        var c = FindComponent();
        if (c == null) return;
        if (!Bind(out var err))
        {
            Debug.LogWarning($"State machine \"{Fsm.FsmName}\" state \"{StateName}\": {err}", Fsm);
            return;
        }
        var buf = _argBuffer;
        if (buf != null)
            for (int i = 0; i < buf.Length; i++) buf[i] = ComponentMembers.Convert(args[i].Value, _params[i].ParameterType);
        var result = ComponentMembers.Invoke(_method!, c, buf);
        if (!storeResult.IsNone) storeResult.Value = ComponentMembers.ToVariableValue(result);
    }
}
