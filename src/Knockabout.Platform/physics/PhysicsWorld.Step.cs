using System.Numerics;
using Jitter2.Dynamics;

namespace Knockabout.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>Steps counted since the world was made.</summary>
    public long StepCount { get; private set; }

    public override void FixedStep() => Step((float)Scene.Clock.FixedDeltaTime);

    private readonly List<ConfigurableJoint> _swingDrives = new(32);

    private void OnPreSubStep(Jitter2.TimeStep ts)
    {
        // The first substep already has the references set in PreStep.
        if (_firstSubstep) { _firstSubstep = false; return; }
        for (int i = 0; i < _swingDrives.Count; i++) _swingDrives[i].FollowTwist();
    }

    private bool _firstSubstep;

    /// <summary>One physics step of <paramref name="dt"/> seconds, then write-back and notices.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        SyncIfNeeded();
        float substep = dt / World.SubstepCount;
        if (_dampingDirty)
        {
            _dampingDirty = false;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyDamping(substep);
        }
        var gravity = World.Gravity.N();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.body;
            if (b == null) continue;
            if (rb.IsKinematic) FollowTransform(rb, b, dt);
            else
            {
                rb.PrepareStep(substep, gravity);
                rb.ClampAngularVelocity();
            }
        }
        _swingDrives.Clear();
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.constraints.Count == 0) continue;
            j.PreStep(this);
            if (j is ConfigurableJoint cj && cj.HasSwingDrive) _swingDrives.Add(cj);
        }
        _firstSubstep = true;

        _begun.Clear();
        World.Step(dt, false);
        StepCount++;

        WriteBack();
        CheckBreaks(substep);
        DeliverCollisions();
        DeliverTriggers();
    }

    /// <summary>Puts bodies whose transforms were set from outside where their transforms say.</summary>
    private void ApplyTeleports()
    {
        _posesDirty = false;
        if (_collidersMoved) { SyncStructure(); _posesDirty = false; }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.poseDirty) continue;
            rb.poseDirty = false;
            var b = rb.body;
            if (b == null || rb.IsKinematic) continue;
            var t = rb.Transform;
            var rot = t.Rotation;
            b.Position = (t.Position + Vector3.Transform(rb.comLocal, rot)).J();
            b.Orientation = rot.J();
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.staticPoseDirty) continue;
            c.staticPoseDirty = false;
            if (c.staticBody == null) continue;
            var t = c.Transform;
            c.staticBody.Position = t.Position.J();
            c.staticBody.Orientation = t.Rotation.J();
        }
    }

    /// <summary>Kinematic bodies travel to their transform's pose during the step, by velocities.</summary>
    private static void FollowTransform(Rigidbody rb, RigidBody b, float dt)
    {
        rb.poseDirty = false;
        var t = rb.Transform;
        var rot = t.Rotation;
        var targetPos = t.Position + Vector3.Transform(rb.comLocal, rot);
        b.Velocity = ((targetPos - b.Position.N()) / dt).J();
        var dq = Quaternion.Normalize(rot * Quaternion.Conjugate(b.Orientation.N()));
        if (dq.W < 0f) dq = -dq;
        float s = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        var w = Vector3.Zero;
        if (s > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(s, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) * (angle / (s * dt));
        }
        b.AngularVelocity = w.J();
    }

    /// <summary>Dynamic bodies' poses go to their transforms, parents first so children land right.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.body;
            if (b == null || rb.IsKinematic || !b.IsActive) continue;
            var rot = b.Orientation.N();
            var pos = b.Position.N() - Vector3.Transform(rb.comLocal, rot);
            rb.Transform.SetWorldPoseSilently(pos, rot);
        }
    }

    private void CheckBreaks(float substep)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.broken || j.constraints.Count == 0) continue;
            j.MeasureLoad(substep, out float force, out float torque);
            j.CurrentForce = force;
            j.CurrentTorque = torque;
            bool breaks = j.BreakForce <= 0f || force > j.BreakForce || j.BreakTorque <= 0f || torque > j.BreakTorque;
            if (!breaks) continue;
            j.broken = true;
            j.RemoveConstraints(this);
            RefreshNoCollide();
            NotifyJointBreak(j, force);
            EngineObject.Destroy(j);
        }
    }

    private void NotifyJointBreak(Joint j, float force)
    {
        var comps = j.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour bh || bh.destroyed) continue;
            try { bh.InvokeOnJointBreak(force); }
            catch (Exception e) when (!Scene.ThrowOnCallbackException) { Debug.LogException(e, bh); }
        }
    }
}
