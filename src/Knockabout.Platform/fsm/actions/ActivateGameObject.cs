namespace Knockabout.Platform.FsmActions;

/// <summary>Activates or deactivates an object (found even while inactive); with resetOnExit the change is undone when the state is left.</summary>
public sealed class ActivateGameObject : FsmStateAction
{
    /// <summary>The object switched (inactive ones are found too).</summary>
    public FsmTarget target = FsmTarget.Owner;
    /// <summary>On or off.</summary>
    public FsmBool activate = null!;
    /// <summary>Switch it back when the state is left.</summary>
    public bool resetOnExit;

    private GameObject? _changed;

    /// <inheritdoc/>
    public override void Reset() { target = FsmTarget.Owner; activate = new FsmBool(true); resetOnExit = false; }

    /// <inheritdoc/>
    public override void OnEnter()
    {
        Finish();
        var go = target.Resolve(Fsm, includeInactive: true);
        if (go == null)
        {
            Debug.LogWarning($"State machine \"{Fsm.FsmName}\" state \"{StateName}\": ActivateGameObject found no {target}", Fsm);
            return;
        }
        _changed = go;
        go.SetActive(activate.Value);
    }

    /// <inheritdoc/>
    public override void OnExit()
    {
        if (resetOnExit && _changed != null) _changed.SetActive(!activate.Value);
        _changed = null;
    }
}
