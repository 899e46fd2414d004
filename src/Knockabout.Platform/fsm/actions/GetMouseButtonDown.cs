namespace Knockabout.Platform.FsmActions;

/// <summary>Fires sendEvent in the frame the pointer button (0 left, 1 right, 2 middle) goes down.</summary>
public sealed class GetMouseButtonDown : FsmStateAction
{
    public int button;
    public FsmEvent sendEvent = null!;
    public FsmBool storeResult = null!;

    public override void Reset() { button = 0; sendEvent = new FsmEvent(""); storeResult = new FsmBool { IsNone = true }; }

    public override void Check(FsmCheck check)
    {
        if (button is < 0 or > 2) check.Fail("button", "0 (left), 1 (right) or 2 (middle)");
    }

    public override void OnUpdate()
    {
        bool down = Scene.Input.GetMouseButtonDown(button);
        if (!storeResult.IsNone) storeResult.Value = down;
        if (down) Event(sendEvent);
    }
}
