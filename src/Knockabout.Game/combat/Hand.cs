using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// On a fist or foot. Tracks its own velocity and, while armed by a strike, turns its contacts
/// with the other side's body parts into hits.
/// </summary>
public sealed class Hand : Behaviour
{
    public Redirector? redirector;
    public HitController? hitController;
    public bool attacked;
    public Vector3[] velocities = new Vector3[2];
    public Vector3 oldPos;

    /// <summary>Reading gives the mean of the last two samples; writing records a new one.</summary>
    public Vector3 Velocity
    {
        get => VelocitySamples.Mean(velocities);
        set => VelocitySamples.Record(velocities, value);
    }
}
