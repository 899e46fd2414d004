namespace Knockabout.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Adds every body's position, rotation and velocities to <paramref name="state"/>, in the
    /// world's body order, read from the physics library itself (a transform's world pose walks
    /// its parents, which cost several times the rest of a replay's recording). A body not yet
    /// made in the library adds a mark instead.
    /// </summary>
    public void AddState(ref StateHash state)
    {
        // Two hashes side by side: the processor runs their multiplies at once.
        var hash = state;
        var beside = new StateHash();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i].body;
            if (b == null || _bodies[i].parked) { hash.Add(-1L); continue; }
            // Thirteen floats, two to a mix.
            var p = b.Position; var q = b.Orientation; var v = b.Velocity; var w = b.AngularVelocity;
            hash.Add(p.X, p.Y); beside.Add(p.Z, q.X); hash.Add(q.Y, q.Z); beside.Add(q.W, v.X);
            hash.Add(v.Y, v.Z); beside.Add(w.X, w.Y); hash.Add(w.Z);
        }
        hash.Add(beside);
        state = hash;
    }
}
