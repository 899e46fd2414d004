using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Moves its object as if it were a child of <see cref="TargetParent"/> without being one: the
/// offset, relative angles and relative scale are kept, and whatever else moved the object since
/// the last frame is folded into them.
/// </summary>
public sealed class MoveLikeHierarchyChild : Behaviour
{
    public Transform? TargetParent;

    private Vector3 _localPosition;
    private Vector3 _localEulerAngel;
    private Vector3 _localScale;
    private Vector3 _nextScale;
    private Vector3 _lastPosition;
    private Vector3 _lastEulerAngel;
    private Vector3 _lastScale;

    protected override void Start()
    {
        var own = Transform;
        RecordLast(own);
        if (TargetParent == null) return;
        _localPosition = TargetParent.InverseTransformPoint(own.Position);
        _localEulerAngel = own.EulerAngles - TargetParent.EulerAngles;
        _localScale = Divide(own.LocalScale, TargetParent.LocalScale);
        _nextScale = Vector3.Zero;
    }

    protected override void Update()
    {
        if (TargetParent == null) return;
        var own = Transform;
        _localPosition += _lastPosition - own.Position;
        _localEulerAngel += _lastEulerAngel - own.EulerAngles;
        _localScale *= Divide(_lastScale, own.LocalScale);

        own.Position = TargetParent.TransformPoint(_localPosition);
        own.EulerAngles = TargetParent.EulerAngles + _localEulerAngel;
        _nextScale = TargetParent.LocalScale * _localScale;
        own.LocalScale = _nextScale;
        RecordLast(own);
    }

    private void RecordLast(Transform own)
    {
        _lastPosition = own.Position;
        _lastEulerAngel = own.EulerAngles;
        _lastScale = own.LocalScale;
    }

    // A zero scale component would turn the ratio into infinity for good; such an axis keeps its ratio.
    private static Vector3 Divide(Vector3 a, Vector3 b) => new(
        b.X == 0f ? 1f : a.X / b.X,
        b.Y == 0f ? 1f : a.Y / b.Y,
        b.Z == 0f ? 1f : a.Z / b.Z);
}
