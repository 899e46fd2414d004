using System.Numerics;
using System.Runtime.CompilerServices;

namespace Knockabout.Platform;

/// <summary>Which frame a turn or move is given in.</summary>
public enum Space
{
    /// <summary>World axes.</summary>
    World,
    /// <summary>The object's own axes.</summary>
    Self,
}

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are
/// composed through the parent chain when first read after a change to it or an ancestor, and
/// kept until the next such change.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = new(2);

    // World values as last composed; a bit is cleared on this and every descendant by any write to
    // the pose or the chain (see InvalidateWorldPose). Composed with the same arithmetic as an
    // uncached read, so a kept value is the very value a read would give.
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    private byte _kept;
    private const byte KeptPosition = 1, KeptRotation = 2, KeptScale = 4;
    // Set on a transform that keeps a value and on all its ancestors (through the parent link the
    // children lists mirror), so clearing stops at a subtree that keeps nothing.
    private bool _keepsBelow;

    // Components told of a pose set from outside (bodies, colliders): on this object, and in its
    // whole subtree, so a pose written to a part of the interface or a leaf walks nothing below.
    private int _ownListeners, _listenersBelow;

    /// <summary>Its parent; null at the root (or when the parent is destroyed). Setting it keeps the world pose.</summary>
    public Transform? Parent
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _parent != null && !_parent.destroyed ? _parent : null;
        set => SetParent(value, true);
    }

    /// <summary>The top of its chain of parents (itself at the root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    /// <summary>How many children it has.</summary>
    public int ChildCount => children.Count;
    /// <summary>Child <paramref name="index"/>, in sibling order.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>The first direct child of that name; null when none (see <see cref="FindDeep"/>).</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Whether it is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    // ---- local pose ----------------------------------------------------------------------------

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; NotifyPoseChanged(); }
    }

    /// <summary>Rotation relative to the parent (normalised when set).</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); NotifyPoseChanged(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; NotifyPoseChanged(chainChanged: true); }
    }

    /// <summary><see cref="LocalRotation"/> as Euler degrees (see <see cref="MathX.ToEuler"/>).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    // ---- world pose ----------------------------------------------------------------------------

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        // A kept value is returned inline; only a miss calls out to compose it.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (_kept & KeptPosition) != 0 ? _worldPosition : ComposePosition();
        set { _localPosition = WorldToLocalPosition(value); NotifyPoseChanged(); }
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (_kept & KeptRotation) != 0 ? _worldRotation : ComposeRotation();
        set { _localRotation = WorldToLocalRotation(value); NotifyPoseChanged(); }
    }

    /// <summary>Product of the scales up the chain (exact when no rotated parent has non-uniform scale).</summary>
    public Vector3 LossyScale
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (_kept & KeptScale) != 0 ? _lossyScale : ComposeScale();
    }

    private Vector3 ComposePosition()
    {
        var p = Parent;
        var v = p == null ? _localPosition : p.TransformPoint(_localPosition);
        _worldPosition = v;
        _kept |= KeptPosition;
        if (!_keepsBelow) MarkKeeping();
        return v;
    }

    private Quaternion ComposeRotation()
    {
        var p = Parent;
        var q = p == null ? _localRotation : Quaternion.Normalize(p.Rotation * _localRotation);
        _worldRotation = q;
        _kept |= KeptRotation;
        if (!_keepsBelow) MarkKeeping();
        return q;
    }

    private Vector3 ComposeScale()
    {
        var p = Parent;
        var v = p == null ? _localScale : p.LossyScale * _localScale;
        _lossyScale = v;
        _kept |= KeptScale;
        if (!_keepsBelow) MarkKeeping();
        return v;
    }

    /// <summary><see cref="Rotation"/> as Euler degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Its +z in the world; setting it turns the object to look that way with up kept up.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>Its +x in the world; setting it turns the object the shortest way.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Its +y in the world; setting it turns the object the shortest way.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Sets the world pose in one change.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = WorldToLocalPosition(position);
        _localRotation = WorldToLocalRotation(rotation);
        NotifyPoseChanged();
    }

    /// <summary>Sets the world pose without telling mirrors (used by physics writing its results back).</summary>
    internal void SetWorldPoseSilently(Vector3 position, Quaternion rotation)
    {
        _localPosition = WorldToLocalPosition(position);
        _localRotation = WorldToLocalRotation(rotation);
        InvalidateWorldPose();
    }

    /// <summary>Sets the local pose without telling mirrors (physics write-back when the parent's pose is known).</summary>
    internal void SetLocalPoseSilently(Vector3 localPosition, Quaternion localRotation)
    {
        SetLocalPoseUnderCleared(localPosition, localRotation);
        InvalidateWorldPose();
    }

    /// <summary>
    /// The same for a transform whose parent's pose was just set, with nothing read below it since:
    /// that already dropped every kept world value from here down, so walking the subtree again
    /// (once per nested body of a ragdoll, every step) would find nothing to drop.
    /// </summary>
    internal void SetLocalPoseUnderCleared(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition;
        _localRotation = Quaternion.Normalize(localRotation);
    }

    private Vector3 WorldToLocalPosition(Vector3 world)
    {
        var p = Parent;
        return p == null ? world : p.InverseTransformPoint(world);
    }

    private Quaternion WorldToLocalRotation(Quaternion world)
    {
        var p = Parent;
        return Quaternion.Normalize(p == null ? world : Quaternion.Inverse(p.Rotation) * world);
    }

    // ---- point and direction transforms ----------------------------------------------------------

    /// <summary>A point of its local space in the world (scale, rotation and position applied up the chain).</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var v = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        var p = Parent;
        return p == null ? v : p.TransformPoint(v);
    }

    /// <summary>A world point in its local space (a zero scale gives 0 on that axis).</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent;
        var v = p == null ? world : p.InverseTransformPoint(world);
        v = Vector3.Transform(v - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(v.X, _localScale.X), Div(v.Y, _localScale.Y), Div(v.Z, _localScale.Z));
    }

    /// <summary>A local direction in the world (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    /// <summary>A world direction in its local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A local vector in the world (scale and rotation, no position).</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        var v = Vector3.Transform(local * _localScale, _localRotation);
        var p = Parent;
        return p == null ? v : p.TransformVector(v);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    // ---- turning -------------------------------------------------------------------------------

    /// <summary>Turns its +z towards a world point, world up kept up.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    /// <summary>Turns its +z towards a world point with its +y as near <paramref name="worldUp"/> as it can be; a point where it stands changes nothing.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    /// <summary>Turns its +z towards another transform.</summary>
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Rotates by Euler angles (degrees), in the own frame by default.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = MathX.Euler(eulerAngles);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>As <see cref="Rotate(Vector3, Space)"/> with the angles apart.</summary>
    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Turns by <paramref name="angleDegrees"/> about <paramref name="axis"/>, in the own frame by default.</summary>
    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        var q = MathX.AngleAxis(angleDegrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Swings it round a world point about a world axis, turning it with the swing.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        var q = MathX.AngleAxis(angleDegrees, axis);
        SetPositionAndRotation(point + Vector3.Transform(Position - point, q), q * Rotation);
    }

    /// <summary>Moves it, along its own axes by default.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    // ---- hierarchy -----------------------------------------------------------------------------

    /// <summary>Puts it under <paramref name="parent"/> (null: the root), keeping its world pose unless told not to; under its own descendant throws.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent {GameObject.Name} under its own descendant {parent.GameObject.Name}.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        _parent?.children.Remove(this);
        _parent?.AddListenersUp(-_listenersBelow);
        _parent = parent;
        parent?.children.Add(this);
        parent?.AddListenersUp(_listenersBelow);
        if (worldPositionStays)
        {
            _localPosition = WorldToLocalPosition(pos);
            _localRotation = WorldToLocalRotation(rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        InvalidateWorldPose(); // before the activation callbacks, which may read it
        GameObject.Scene.OnParentChanged(this, wasActive);
        NotifyPoseChangedTree(chainChanged: true); // a pose changed since then cleared what it had to itself
    }

    /// <summary>Its place among its parent's children (or the roots).</summary>
    public int GetSiblingIndex()
    {
        var p = _parent;
        return p == null ? GameObject.Scene.RootIndexOf(this) : p.children.IndexOf(this);
    }

    /// <summary>Moves it to a place among its siblings (clamped to the list).</summary>
    public void SetSiblingIndex(int index)
    {
        var p = _parent;
        if (p == null) { GameObject.Scene.SetRootIndex(this, index); return; }
        p.children.Remove(this);
        p.children.Insert(Math.Clamp(index, 0, p.children.Count), this);
    }

    /// <summary>Moves it first among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    /// <summary>Moves it last among its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null)
        {
            RemoveByReference(_parent.children, this);
            _parent.AddListenersUp(-_listenersBelow);
        }
        _parent = null;
        InvalidateWorldPose();
    }

    // A transform being destroyed already compares unequal to itself, so List.Remove would miss it.
    internal static void RemoveByReference(List<Transform> list, Transform t)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], t)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>Drops the kept world values of this and everything below (its pose or chain changed).</summary>
    internal void InvalidateWorldPose()
    {
        if (!_keepsBelow) return;
        _keepsBelow = false;
        _kept = 0;
        for (int i = 0; i < children.Count; i++) children[i].InvalidateWorldPose();
    }

    private void MarkKeeping()
    {
        for (var t = this; t != null && !t._keepsBelow; t = t._parent) t._keepsBelow = true;
    }

    /// <summary>A component that wants <see cref="Component.OnTransformPoseChanged"/> came (+1) or went (−1).</summary>
    internal void PoseListenerChanged(int delta)
    {
        _ownListeners += delta;
        AddListenersUp(delta);
    }

    private void AddListenersUp(int delta)
    {
        if (delta == 0) return;
        for (var t = this; t != null; t = t._parent) t._listenersBelow += delta;
    }

    /// <summary>Tells components on this object and below that the pose was set from outside; <paramref name="chainChanged"/>: a scale on the way up changed too.</summary>
    internal void NotifyPoseChanged(bool chainChanged = false)
    {
        // The whole subtree first: a component told may read a descendant's pose.
        InvalidateWorldPose();
        NotifyPoseChangedTree(chainChanged);
    }

    private void NotifyPoseChangedTree(bool chainChanged)
    {
        if (_listenersBelow == 0) return;
        if (_ownListeners != 0)
        {
            var list = GameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i].WantsPoseChanges && !list[i].destroyed) list[i].OnTransformPoseChanged(chainChanged);
        }
        for (int i = 0; i < children.Count; i++) children[i].NotifyPoseChangedTree(chainChanged);
    }
}
