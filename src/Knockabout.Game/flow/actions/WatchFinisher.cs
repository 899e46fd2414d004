using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Every frame: sends "offered" once a finish can be taken, or "withdrawn" once it no longer can (whichever the state gives).</summary>
public sealed class WatchFinisher : FsmStateAction
{
    public FsmEvent offered = null!;
    public FsmEvent withdrawn = null!;

    private Finisher? _finisher;

    public override void Reset()
    {
        offered = new FsmEvent("");
        withdrawn = new FsmEvent("");
        _finisher = null;
    }

    public override void OnEnter() => Test();
    public override void OnUpdate() => Test();

    private void Test()
    {
        _finisher ??= Owner.GetComponent<Finisher>();
        if (_finisher == null) return;
        bool can = _finisher.CanFinish();
        var e = can ? offered : withdrawn;
        if (string.IsNullOrEmpty(e.Name)) return;
        Finish();
        Event(e);
    }
}
