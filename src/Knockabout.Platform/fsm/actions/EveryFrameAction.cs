namespace Knockabout.Platform.FsmActions;

/// <summary>An action that does its work on enter and, with <see cref="everyFrame"/>, again every frame (never finishing).</summary>
public abstract class EveryFrameAction : FsmStateAction
{
    public bool everyFrame;

    public override void Reset() => everyFrame = false;

    public override void OnEnter()
    {
        DoIt();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => DoIt();

    protected abstract void DoIt();
}
