namespace Knockabout.Platform.FsmActions;

/// <summary>Fires sendEvent in the frame the named key goes down (checked every frame while the state is active).</summary>
public sealed class GetKeyDown : FsmStateAction
{
    public string key = "";
    public FsmEvent sendEvent = null!;
    public FsmBool storeResult = null!;

    private KeyCode _code;

    public override void Reset() { key = ""; sendEvent = new FsmEvent(""); storeResult = new FsmBool { IsNone = true }; }

    public override void Check(FsmCheck check)
    {
        if (!KeyNames.TryParse(key, out _)) check.Fail("key", $"unknown key name \"{key}\"");
    }

    public override void OnEnter() => KeyNames.TryParse(key, out _code);

    public override void OnUpdate()
    {
        bool down = Scene.Input.GetKeyDown(_code);
        if (!storeResult.IsNone) storeResult.Value = down;
        if (down) Event(sendEvent);
    }
}
