using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The title's "tap to fight": waits for a click or tap, a key, or a move of the stick.</summary>
public sealed class WaitForStart : FsmStateAction
{
    public FsmEvent started = null!;
    public FsmFloat minimumTime = null!;

    private double _since;
    private Joystick? _stick;

    public override void Reset() { started = new FsmEvent("START"); minimumTime = new FsmFloat(0.3f); _stick = null; }

    public override void OnEnter() => _since = Scene.Clock.UnscaledTime;

    public override void OnUpdate()
    {
        // Under the pause menu or a full-screen ad a click or key is theirs: the title waits.
        if (Scene.Clock.UnscaledTime - _since < minimumTime.Value || Scene.Clock.IsHeld) return;
        var input = Scene.Input;
        _stick ??= Scene.FindWithTag(Joystick.TagName)?.GetComponent<Joystick>();
        bool go = input.GetMouseButtonDown(0)
            || (_stick != null && _stick.Direction != System.Numerics.Vector2.Zero)
            || input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.Return)
            || input.GetKeyDown(KeyBindings.Get(KeyAction.PunchLeft)) || input.GetKeyDown(KeyBindings.Get(KeyAction.PunchRight))
            || input.GetKeyDown(KeyBindings.Get(KeyAction.KickLeft)) || input.GetKeyDown(KeyBindings.Get(KeyAction.KickRight));
        if (!go) return;
        Finish();
        Event(started);
    }
}
