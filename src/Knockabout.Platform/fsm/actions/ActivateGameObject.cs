namespace Knockabout.Platform.FsmActions;

/// <summary>Activates or deactivates an object (found even while inactive); with resetOnExit the change is undone when the state is left.</summary>
public sealed class ActivateGameObject : FsmStateAction
{
    public FsmTarget target = FsmTarget.Owner;
    public FsmBool activate = null!;
    public bool resetOnExit;

    private GameObject? _changed;

    public override void Reset() { target = FsmTarget.Owner; activate = new FsmBool(true); resetOnExit = false; }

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

    public override void OnExit()
    {
        if (resetOnExit && _changed != null) _changed.SetActive(!activate.Value);
        _changed = null;
    }
}
