using JBody = Jitter2.Dynamics.RigidBody;

namespace Knockabout.Platform;

// Bodies built ahead: a fighter waiting for its wave under a switched-off holder gets its bodies,
// shapes and joints with the level, and they wait asleep in the physics library, met by nothing
// and unseen by rays and sweeps. Made as it stepped in, they were ~26 KB in the middle of a fight.
public sealed partial class PhysicsWorld
{
    private readonly List<GameObject> _aheadHolders = new(2);
    private readonly List<Rigidbody> _parked = new(16);

    /// <summary>
    /// Bodies below <paramref name="holder"/> (an object kept switched off) are made at the next
    /// sync and held out of play while it keeps them switched off; switched on (moved out from under
    /// it) they take part from the next step without anything being made.
    /// </summary>
    public void BuildAhead(GameObject holder)
    {
        for (int i = 0; i < _aheadHolders.Count; i++)
            if (ReferenceEquals(_aheadHolders[i], holder)) return;
        _aheadHolders.Add(holder);
        _dirty = _ownersDirty = true;
    }

    /// <summary>Bodies held out of play (built ahead, still switched off).</summary>
    public int ParkedCount => _parked.Count;

    // Whether an object's bodies are made: it is switched on, or only a holder built ahead switches it off.
    private bool Built(GameObject go)
    {
        if (go.ActiveInHierarchy) return true;
        if (_aheadHolders.Count == 0 || go.destroyed) return false;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject;
            for (int i = 0; i < _aheadHolders.Count; i++)
                if (ReferenceEquals(_aheadHolders[i], g)) return !g.destroyed;
            if (!g.ActiveSelf || g.destroyed) return false;
        }
        return false;
    }

    // After a structure sync: bodies made but switched off are parked, parked ones switched on wake.
    private void UpdateParking()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            bool park = rb.body != null && !rb.GameObject.ActiveInHierarchy;
            if (park == rb.parked) continue;
            rb.parked = park;
            if (park) _parked.Add(rb);
            else
            {
                _parked.Remove(rb);
                if (rb.body != null) rb.body.SetActivationState(true);
                rb.needsPrep = true;
                rb.Attention();
            }
        }
    }

    // Setting a parked body's pose or a joint's motor wakes it in the library; it goes back to sleep before each step.
    private void KeepParkedAsleep()
    {
        Jitter2.Collision.Island? last = null;
        for (int i = 0; i < _parked.Count; i++)
        {
            JBody? b = _parked[i].body;
            if (b == null || ReferenceEquals(b.Island, last)) continue;
            last = b.Island;
            World.ForceSleepIsland(last);
        }
    }

    // A joint or collider switched on or off: rebuilt only when its bodies came or went, not when parked ones step in.
    internal void JointActiveChanged(Joint j)
    {
        if (j.constraints.Count > 0 && Built(j.GameObject)) { _dirty = true; return; }
        JointChanged(j);
    }

    internal void ColliderActiveChanged(Collider c)
    {
        if (c.shape != null && c.owner?.body != null && Built(c.GameObject)) { _dirty = true; return; }
        ColliderChanged(c);
    }
}
