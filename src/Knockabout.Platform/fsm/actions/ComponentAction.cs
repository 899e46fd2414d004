namespace Knockabout.Platform.FsmActions;

/// <summary>Base of the actions that reach a component (by its class name) on a target object.</summary>
public abstract class ComponentAction : EveryFrameAction
{
    /// <summary>The object whose component is used.</summary>
    public FsmTarget target = FsmTarget.Owner;
    /// <summary>The component class's name.</summary>
    public string component = "";

    /// <summary>The component class, once resolved.</summary>
    protected Type? componentType;
    private bool _warned;
    private Component? _found;

    /// <inheritdoc/>
    public override void Reset() { base.Reset(); target = FsmTarget.Owner; component = ""; componentType = null; }

    /// <summary>Finds <see cref="component"/> among the game's component classes; a failure goes to <paramref name="check"/> (or the log when null).</summary>
    protected bool ResolveType(FsmCheck? check)
    {
        if (componentType != null) return true;
        if (component.Length == 0) { check?.Fail("component", "a component class name is needed"); return false; }
        componentType = FsmTypes.FindComponent(component, out var err);
        if (componentType == null) check?.Fail("component", err!);
        return componentType != null;
    }

    /// <summary>The component on the target now, or null (warned once per state entry).</summary>
    protected Component? FindComponent()
    {
        if (!ResolveType(null)) return null;
        GameObject? go;
        Component? c;
        if (target.Kind == FsmTargetKind.Scene)
        {
            if (_found == null || !_found.GameObject.ActiveInHierarchy) _found = FindInScene();
            c = _found;
            go = c?.GameObject;
        }
        else
        {
            go = target.Resolve(Fsm);
            c = go?.GetComponent(componentType!);
        }
        if (c == null && !_warned)
        {
            _warned = true;
            var where = target.Kind == FsmTargetKind.Scene ? $"found no {component} in the scene"
                : go == null ? $"found no {target}" : $"found no {component} on \"{go.Name}\"";
            Debug.LogWarning($"State machine \"{Fsm.FsmName}\" state \"{StateName}\": {GetType().Name} {where}", Fsm);
        }
        return c;
    }

    private Component? FindInScene()
    {
        var objects = Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var g = objects[i];
            if (!g.ActiveInHierarchy) continue;
            var c = g.GetComponent(componentType!);
            if (c != null) return c;
        }
        return null;
    }

    /// <inheritdoc/>
    public override void OnEnter()
    {
        _warned = false;
        base.OnEnter();
    }
}
