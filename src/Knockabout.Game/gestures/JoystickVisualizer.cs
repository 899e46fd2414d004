using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Mirrors the on-screen stick on a drawn pad: the knob moves about the pad's centre.</summary>
public class JoystickVisualizer : Behaviour
{
    public GameObject? stickPositionOrigin;
    public GameObject? stickPositionKnob;
    private float _knobZ;
    private bool _knobZKnown;
    public Joystick? joystick;

    protected override void Awake() => CaptureKnobDepth();

    // The knob is often wired after creation; take its depth before the first frame then.
    protected override void Start()
    {
        if (!_knobZKnown) CaptureKnobDepth();
    }

    private void CaptureKnobDepth()
    {
        if (stickPositionKnob == null) return;
        _knobZ = stickPositionKnob.Transform.Position.Z;
        _knobZKnown = true;
    }

    /// <summary>The stick direction to show.</summary>
    public virtual Vector2 GetInput() => joystick != null ? joystick.Direction : Vector2.Zero;

    protected override void Update()
    {
        if (joystick == null) joystick = GameObject.FindWithTag("Joystick")?.GetComponent<Joystick>();
        if (joystick == null) return;
        if (stickPositionOrigin == null || stickPositionKnob == null) return;
        if (!_knobZKnown) CaptureKnobDepth();

        var c = TracepadInput.ClampInputToCircle(GetInput());
        var origin = stickPositionOrigin.Transform;
        var o = origin.Position;
        var s = origin.LocalScale;
        var k = stickPositionKnob.Transform.LocalScale;
        stickPositionKnob.Transform.Position = new Vector3(o.X + c.X * s.X * (k.X + 1f), o.Y + c.Y * s.Y * (k.Y + 1f), _knobZ);
    }
}
