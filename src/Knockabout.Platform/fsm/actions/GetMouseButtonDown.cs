namespace Knockabout.Platform.FsmActions;

/// <summary>Fires sendEvent in the frame the pointer button (0 left, 1 right, 2 middle) goes down.</summary>
public sealed class GetMouseButtonDown : FsmStateAction
{
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int button;
    /// <summary>Fired in the frame the button goes down.</summary>
    public FsmEvent sendEvent = null!;
    /// <summary>Whether it went down this frame.</summary>
    public FsmBool storeResult = null!;

    /// <inheritdoc/>
    public override void Reset() { button = 0; sendEvent = new FsmEvent(""); storeResult = new FsmBool { IsNone = true }; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (button is < 0 or > 2) check.Fail("button", "0 (left), 1 (right) or 2 (middle)");
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        bool down = Scene.Input.GetMouseButtonDown(button);
        if (!storeResult.IsNone) storeResult.Value = down;
        if (down) Event(sendEvent);
    }
}
