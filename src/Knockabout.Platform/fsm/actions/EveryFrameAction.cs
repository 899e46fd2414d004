namespace Knockabout.Platform.FsmActions;

/// <summary>An action that does its work on enter and, with <see cref="everyFrame"/>, again every frame (never finishing).</summary>
public abstract class EveryFrameAction : FsmStateAction
{
    /// <summary>Repeat the work every frame instead of finishing.</summary>
    public bool everyFrame;

    /// <inheritdoc/>
    public override void Reset() => everyFrame = false;

    /// <inheritdoc/>
    public override void OnEnter()
    {
        DoIt();
        if (!everyFrame) Finish();
    }

    /// <inheritdoc/>
    public override void OnUpdate() => DoIt();

    /// <summary>The work itself.</summary>
    protected abstract void DoIt();
}
