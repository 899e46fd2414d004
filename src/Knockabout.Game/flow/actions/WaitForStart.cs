using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The title's "tap to fight": waits for a click or tap, a key, or a move of the stick.</summary>
public sealed class WaitForStart : FsmStateAction
{
    public FsmEvent started = null!;
    /// <summary>Seconds from the level's start before a tap counts: a click held from the screen before reads as a new press.</summary>
    public FsmFloat minimumTime = null!;

    private Joystick? _stick;

    public override void Reset() { started = new FsmEvent("START"); minimumTime = new FsmFloat(0.3f); _stick = null; }

    public override void OnUpdate()
    {
        // The guard counts from the level's start, not this state's: a title that re-reads its
        // message keeps entering states and must still take a tap in between. Under the pause
        // menu or a full-screen ad a click or key is theirs: the title waits.
        if (Scene.Clock.UnscaledTime < minimumTime.Value || Scene.Clock.IsHeld) return;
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
