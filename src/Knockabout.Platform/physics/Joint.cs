using Jitter2.Dynamics.Constraints;

namespace Knockabout.Platform;

/// <summary>
/// Base of the joints. A joint sits on an object with a <see cref="Rigidbody"/> and ties it to
/// <see cref="ConnectedBody"/> (or to the world when that is unset). The joined bodies do not collide
/// with each other unless <see cref="EnableCollision"/> is set. A joint whose load exceeds its break
/// force or torque breaks: it is removed and its object's behaviours get OnJointBreak.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connected;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;
    private bool _enableCollision;

    internal Rigidbody? ownBody;
    internal PhysicsWorld? world;
    internal bool dirty = true;
    internal bool broken;
    internal bool stepped;              // has been through a physics step since it was (re)connected
    /// <summary>Jitter2 constraints currently standing for this joint.</summary>
    internal readonly List<Constraint> constraints = new(4);
    /// <summary>Whether <see cref="constraints"/> holds any, kept beside it so the step's pass over the joints need not read the list.</summary>
    internal bool standing;

    /// <summary>The body it joins to; null joins to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected != null && _connected ? _connected : null;
        set
        {
            ConnectTo(value);
            OnConnectedChanged();
            world?.JointChanged(this);
        }
    }

    /// <summary>Force (N) above which the joint breaks; +∞ never, 0 at the next step.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set { _breakForce = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0f, value); world?.MarkDirty(); }
    }

    /// <summary>Torque (N·m) above which the joint breaks.</summary>
    public float BreakTorque
    {
        get => _breakTorque;
        set { _breakTorque = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(0f, value); world?.MarkDirty(); }
    }

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; world?.JointChanged(this); }
    }

    /// <summary>The body this joint is on.</summary>
    public Rigidbody? Body => ownBody != null && ownBody ? ownBody : null;

    /// <summary>Force (N) the joint carried in the last step.</summary>
    public float CurrentForce
    {
        get { Load(out float f, out _); return f; }
    }

    /// <summary>Torque (N·m) the joint carried in the last step.</summary>
    public float CurrentTorque
    {
        get { Load(out _, out float t); return t; }
    }

    internal bool CanBreak => !float.IsPositiveInfinity(_breakForce) || !float.IsPositiveInfinity(_breakTorque);

    private void Load(out float force, out float torque)
    {
        force = torque = 0f;
        if (world == null || constraints.Count == 0) return;
        MeasureLoad(world.StepLength / world.SubstepCount, out force, out torque);
    }

    /// <summary>Takes the current pose as the rest pose (the joint was added or reconnected).</summary>
    internal virtual void OnConnectedChanged() { stepped = false; }

    /// <summary>Keeps the bodies' lists of their joints in step.</summary>
    internal void AttachToBody(Rigidbody? rb)
    {
        ownBody?.joints.Remove(this);
        ownBody = rb;
        rb?.joints.Add(this);
    }

    internal void ConnectTo(Rigidbody? rb)
    {
        _connected?.connectedJoints.Remove(this);
        _connected = rb;
        rb?.connectedJoints.Add(this);
    }

    /// <summary>Creates the Jitter2 constraints from the current settings.</summary>
    internal abstract void Build(PhysicsWorld world);

    /// <summary>Called before every step (drive targets that follow the current pose).</summary>
    internal virtual void PreStep(float step, int substeps) { }

    /// <summary>Makes the constraint switches a threaded pre-step left for the game thread.</summary>
    internal virtual void MakeSwitches() { }

    /// <summary>Measures the load of the last step (N, N·m).</summary>
    internal abstract void MeasureLoad(float substep, out float force, out float torque);

    internal void RemoveConstraints(PhysicsWorld world)
    {
        for (int i = 0; i < constraints.Count; i++)
            if (constraints[i].IsValid) world.World.Remove(constraints[i]);
        constraints.Clear();
        standing = false;
    }

    internal override void OnAddedInternal()
    {
        AttachToBody(GameObject.GetComponent<Rigidbody>());
        if (ownBody == null)
            Debug.LogError($"{GetType().Name} on {GameObject.Name} needs a Rigidbody on the same object; add the Rigidbody first.", this);
        OnConnectedChanged();
        GameObject.Scene.GetSystem<PhysicsWorld>().AddJoint(this);
    }

    internal override void OnRemovedInternal() => world?.RemoveJoint(this);
    internal override void OnActiveInHierarchyChanged(bool active) => world?.JointActiveChanged(this);
}
