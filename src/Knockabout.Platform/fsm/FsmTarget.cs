namespace Knockabout.Platform;

/// <summary>How an <see cref="FsmTarget"/> finds its object.</summary>
public enum FsmTargetKind
{
    /// <summary>The machine's own object.</summary>
    Owner,
    /// <summary>The first object of that name in the scene.</summary>
    Name,
    /// <summary>The first object with that tag.</summary>
    Tag,
    /// <summary>A path of child names below the owner ("Arm/Hand").</summary>
    Child,
    /// <summary>Whichever object carries the component the action works on.</summary>
    Scene,
}

/// <summary>
/// Which object an action works on. In graph files: "owner" (the machine's own object, the
/// default), {"name": "Canvas"}, {"tag": "Player"}, {"child": "Arm/Hand"} (a path below the owner),
/// or, for actions on a component, "scene" (whichever object carries that component).
/// The found object is kept while it lives.
/// </summary>
public sealed class FsmTarget
{
    private GameObject? _cached;
    private string[]? _parts;

    /// <summary>How the object is found.</summary>
    public FsmTargetKind Kind { get; init; }
    /// <summary>The name, tag or child path (empty for the owner and the scene).</summary>
    public string Value { get; init; } = "";

    /// <summary>A target for the machine's own object.</summary>
    public static FsmTarget Owner => new();

    /// <summary>How messages name the target ("object tagged \"Player\"").</summary>
    public override string ToString() => Kind switch
    {
        FsmTargetKind.Owner => "owner",
        FsmTargetKind.Name => $"object \"{Value}\"",
        FsmTargetKind.Tag => $"object tagged \"{Value}\"",
        FsmTargetKind.Scene => "object in the scene",
        _ => $"child \"{Value}\"",
    };

    /// <summary>The target object, or null when none is found.</summary>
    public GameObject? Resolve(StateMachine fsm, bool includeInactive = false)
    {
        if (Kind == FsmTargetKind.Owner) return fsm.GameObject;
        if (Kind == FsmTargetKind.Scene) return null; // only component actions search the scene
        if (_cached != null && (includeInactive || _cached.ActiveInHierarchy)) return _cached;
        _cached = Find(fsm, includeInactive);
        return _cached;
    }

    private GameObject? Find(StateMachine fsm, bool includeInactive)
    {
        var scene = fsm.GameObject.Scene;
        switch (Kind)
        {
            case FsmTargetKind.Child:
                var t = fsm.Transform;
                _parts ??= Value.Split('/');
                foreach (var part in _parts)
                {
                    t = t.Find(part);
                    if (t == null) return null;
                }
                return includeInactive || t.GameObject.ActiveInHierarchy ? t.GameObject : null;
            case FsmTargetKind.Tag:
                if (!includeInactive) return scene.FindWithTag(Value);
                var all = scene.Objects;
                for (int i = 0; i < all.Count; i++)
                    if (all[i] && all[i].CompareTag(Value)) return all[i];
                return null;
            default:
                if (!includeInactive) return scene.FindByName(Value);
                var objs = scene.Objects;
                for (int i = 0; i < objs.Count; i++)
                    if (objs[i] && objs[i].Name == Value) return objs[i];
                return null;
        }
    }

    /// <summary>Every matching object (all objects with the tag or name; the owner or child alone otherwise).</summary>
    public void ResolveAll(StateMachine fsm, List<GameObject> into, bool includeInactive = false)
    {
        into.Clear();
        if (Kind == FsmTargetKind.Scene) return;
        if (Kind is FsmTargetKind.Owner or FsmTargetKind.Child)
        {
            var one = Resolve(fsm, includeInactive);
            if (one != null) into.Add(one);
            return;
        }
        var objects = fsm.GameObject.Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var g = objects[i];
            if (!g || (!includeInactive && !g.ActiveInHierarchy)) continue;
            if (Kind == FsmTargetKind.Tag ? g.CompareTag(Value) : g.Name == Value) into.Add(g);
        }
    }
}
