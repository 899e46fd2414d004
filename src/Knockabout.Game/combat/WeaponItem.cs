using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>A pick-up weapon: its state, its velocity and its hits (always for the player).</summary>
public sealed class WeaponItem : Behaviour
{
    public Transform? forcePoint;
    public Redirector? redirector;
    public HitController? hitController;
    public bool attacked;
    public bool taked;
    public bool throwed;
    public Vector3[] velocities = new Vector3[2];
    public Vector3 oldPos;

    public Vector3 Velocity
    {
        get => VelocitySamples.Mean(velocities);
        set => VelocitySamples.Record(velocities, value);
    }
}
