namespace Knockabout.Platform.FsmActions;

/// <summary>Fires sendEvent in the frame the named key goes down (checked every frame while the state is active).</summary>
public sealed class GetKeyDown : FsmStateAction
{
    /// <summary>The key's name ("space", "q", "left shift"…).</summary>
    public string key = "";
    /// <summary>Fired in the frame the key goes down.</summary>
    public FsmEvent sendEvent = null!;
    /// <summary>Whether it went down this frame.</summary>
    public FsmBool storeResult = null!;

    private KeyCode _code;

    /// <inheritdoc/>
    public override void Reset() { key = ""; sendEvent = new FsmEvent(""); storeResult = new FsmBool { IsNone = true }; }

    /// <inheritdoc/>
    public override void Check(FsmCheck check)
    {
        if (!KeyNames.TryParse(key, out _)) check.Fail("key", $"unknown key name \"{key}\"");
    }

    /// <inheritdoc/>
    public override void OnEnter() => KeyNames.TryParse(key, out _code);

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        bool down = Scene.Input.GetKeyDown(_code);
        if (!storeResult.IsNone) storeResult.Value = down;
        if (down) Event(sendEvent);
    }
}
