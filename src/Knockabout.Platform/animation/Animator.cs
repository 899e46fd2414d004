using System.Numerics;
using System.Reflection;

namespace Knockabout.Platform;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bone hierarchy below its object: a named
/// trigger enters the state it names, the state's clip poses the bones each frame in scaled time
/// (so a paused game holds the pose), the clip's events fire as its time passes them, and at the
/// clip's end the idle state comes back (or the clip starts over where its state loops).
/// Bones are found by name below the object; their pose when the controller is set is the rest pose.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private GameObject? _eventReceiver;

    private Transform[] _bones = Array.Empty<Transform>();
    private Vector3[] _restPositions = Array.Empty<Vector3>();
    private Quaternion[] _restRotations = Array.Empty<Quaternion>();
    // Per state, per curve of its clip: the bone it moves (index into _bones) and the turn from the file's rest pose to the rig's.
    private int[][] _curveBones = Array.Empty<int[]>();
    private Quaternion[][] _restFix = Array.Empty<Quaternion[]>();
    private Action?[][] _calls = Array.Empty<Action?[]>();
    private int _state = -1;
    private float _time;

    /// <summary>Whose components the clips' "call" events reach (unset: this object).</summary>
    public GameObject? EventReceiver
    {
        get => _eventReceiver;
        set { _eventReceiver = value; RebindEvents(); }
    }

    /// <summary>The states and clips it plays; setting one binds its clip events to the receiver.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; Bind(); }
    }

    /// <summary>The state playing now; null without a controller.</summary>
    public string? CurrentStateName => _controller != null && _state >= 0 ? _controller.States[_state].Name : null;
    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => _time;
    /// <summary>Whether the idle state plays (or there is nothing to play).</summary>
    public bool IsIdle => _controller == null || _state == _controller.IdleState;
    /// <summary>Whether a state answers <paramref name="trigger"/>.</summary>
    public bool HasTrigger(string trigger) => _controller != null && _controller.HasTrigger(trigger);
    /// <summary>The last trigger set, known or not.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>Enters the state the trigger names, from its start. An unknown trigger is logged and changes nothing.</summary>
    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        int s = _controller?.FindTrigger(trigger) ?? -1;
        if (s < 0)
        {
            Debug.LogWarning($"{Name}: no animation state has the trigger \"{trigger}\"; ignored", this);
            return;
        }
        Enter(s);
        FireEvents(-1f, 0f);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var c = _controller;
        if (c == null || _state < 0) return;
        var clip = c.States[_state].Clip;
        if (clip == null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        float before = _time;
        _time += dt;
        if (_time < clip.Length)
        {
            Pose(_time);
            FireEvents(before, _time);
            return;
        }
        int state = _state;
        Pose(clip.Length);
        FireEvents(before, clip.Length);
        // An event may have moved the controller on; only a state still playing comes round or ends.
        if (_state != state) return;
        if (c.States[state].Loop && clip.Length > 0f)
        {
            _time = (_time - clip.Length) % clip.Length;
            FireEvents(-1f, _time);
            Pose(_time);
        }
        else Enter(c.IdleState);
    }

    private void Enter(int state)
    {
        _state = state;
        _time = 0f;
        for (int i = 0; i < _bones.Length; i++)
            Place(_bones[i], _restPositions[i], _restRotations[i]);
        if (_controller!.States[state].Clip != null) Pose(0f);
    }

    private void Pose(float time)
    {
        var clip = _controller!.States[_state].Clip!;
        var bones = _curveBones[_state];
        var fix = _restFix[_state];
        for (int i = 0; i < clip.Curves.Length; i++)
        {
            int b = bones[i];
            if (b < 0) continue;
            var curve = clip.Curves[i];
            var bone = _bones[b];
            var position = curve.HasPosition ? _restPositions[b] + (curve.SamplePosition(time) - curve.RestPosition) : bone.LocalPosition;
            var rotation = curve.HasRotation ? Quaternion.Normalize(fix[i] * curve.SampleRotation(time)) : bone.LocalRotation;
            Place(bone, position, rotation);
        }
    }

    private static void Place(Transform bone, Vector3 position, Quaternion rotation)
    {
        bone.LocalPosition = position;
        bone.LocalRotation = rotation;
    }

    // Events with from < time <= to, in time order (from = -1 takes those at 0 too).
    private void FireEvents(float from, float to)
    {
        int state = _state;
        var events = _controller!.States[state].Events;
        var calls = _calls[state];
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.Time <= from || e.Time > to) continue;
            if (e.Kind == ClipEventKind.Send) StateMachine.BroadcastEvent(e.Name);
            else if (calls[i] != null) calls[i]!();
            else Debug.LogError($"{Name}: clip event {e.Component}.{e.Name} at {e.Time:0.##} s finds no such operation on {(EventReceiver ?? GameObject).Name}", this);
            // A handler may have entered another state: the rest of this clip's events are off.
            if (_state != state) return;
        }
    }

    private void Bind()
    {
        _state = -1;
        var c = _controller;
        if (c == null) return;
        var names = new List<string>();
        var bones = new List<Transform>();
        int[] Find(AnimationClip clip)
        {
            var result = new int[clip.Curves.Length];
            for (int i = 0; i < result.Length; i++)
            {
                var bone = clip.Curves[i].Bone;
                int at = names.IndexOf(bone);
                if (at < 0)
                {
                    var t = Transform.Name == bone ? Transform : Transform.FindDeep(bone);
                    if (t != null) { names.Add(bone); bones.Add(t); at = bones.Count - 1; }
                    else Debug.LogError($"{clip.Source}: bone \"{bone}\" is not in {Name}'s rig", this);
                }
                result[i] = at;
            }
            return result;
        }
        _curveBones = new int[c.States.Length][];
        for (int s = 0; s < c.States.Length; s++)
            _curveBones[s] = c.States[s].Clip is { } clip ? Find(clip) : Array.Empty<int>();
        _bones = bones.ToArray();
        _restPositions = _bones.Select(b => b.LocalPosition).ToArray();
        _restRotations = _bones.Select(b => b.LocalRotation).ToArray();
        _restFix = new Quaternion[c.States.Length][];
        _calls = new Action?[c.States.Length][];
        for (int s = 0; s < c.States.Length; s++)
        {
            var clip = c.States[s].Clip;
            var fix = new Quaternion[clip?.Curves.Length ?? 0];
            for (int i = 0; i < fix.Length; i++)
            {
                int b = _curveBones[s][i];
                fix[i] = b < 0 ? Quaternion.Identity : _restRotations[b] * Quaternion.Inverse(clip!.Curves[i].RestRotation);
            }
            _restFix[s] = fix;
            _calls[s] = c.States[s].Events.Select(ResolveCall).ToArray();
        }
        Enter(c.IdleState);
    }

    private Action? ResolveCall(ClipEvent e)
    {
        if (e.Kind != ClipEventKind.Call) return null;
        var receiver = EventReceiver ?? GameObject;
        foreach (var component in receiver.Components)
        {
            var type = component.GetType();
            if (type.Name != e.Component) continue;
            var m = type.GetMethod(e.Name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), component, m);
        }
        return null;
    }

    /// <summary>Looks the event operations up again (after the receiver changed or got its components).</summary>
    public void RebindEvents()
    {
        var c = _controller;
        if (c == null || _calls.Length != c.States.Length) return;
        for (int s = 0; s < c.States.Length; s++) _calls[s] = c.States[s].Events.Select(ResolveCall).ToArray();
    }
}
