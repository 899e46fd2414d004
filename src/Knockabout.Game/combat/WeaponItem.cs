using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>A pick-up weapon: its state, its velocity and its hits, which always count for the player.</summary>
public sealed class WeaponItem : Behaviour
{
    public const string ChildCollidedLine = "child collided";
    public const string TakeDamageEvent = "Take Damage";

    public Transform? forcePoint;
    public Redirector? redirector;
    public HitController? hitController;
    public bool attacked;
    public bool taked;
    public bool throwed;
    public StateMachine? stateMachine;
    public Vector3[] velocities = new Vector3[2];
    public Vector3 oldPos;
    private long _bounceStep = -1;

    public Vector3 Velocity
    {
        get => VelocitySamples.Mean(velocities);
        set => VelocitySamples.Record(velocities, value);
    }

    protected override void Start()
    {
        var player = GameObject.FindWithTag("Player");
        redirector = player != null ? player.GetComponent<Redirector>() : null;
        hitController = redirector != null ? redirector.hitController : null;
    }

    protected override void FixedUpdate()
    {
        var pos = Transform.Position;
        Velocity = (pos - oldPos) / Time.FixedDeltaTime;
        oldPos = pos;
    }

    /// <summary>A contact of one of the weapon's colliders with an enemy.</summary>
    public void CollisionDetected(Collision childColl)
    {
        Debug.Log(ChildCollidedLine, this);
        if (hitController == null) return;
        // A knocked-out holder's swing (or its weapon still flying) deals nothing: its fight is over.
        if (hitController.dead) return;
        // Every bounce of a let-go weapon is an attack of its own. One bounce is one physics step:
        // the weapon's colliders touching several body parts at once are one blow, not one each
        // (three at once took an opponent from three blows' health to none, past the finisher),
        // and so is the step in which the blow that broke it landed.
        long step = GameObject.Scene.Clock.FixedStepCount;
        if (throwed)
        {
            if (step != _bounceStep) hitController.Attack();
        }
        else if (!attacked) return;
        _bounceStep = step;

        var other = childColl.GameObject;
        var root = other.Transform.Root.GameObject;
        if (root.CompareTag(GameObject.Untagged)) return;
        if (root.Tag == Transform.Root.GameObject.Tag) return;
        var parent = Transform.Parent;
        if (parent != null && parent.GameObject == root) return;

        var d = root.GetComponent<Redirector>();
        var target = d != null ? d.hitController : null;
        if (target == null) return;
        if (!hitController.CanHitThisTarget(target)) return;

        var point = childColl.Contacts.Length > 0 ? childColl.Contacts[0].Point : Transform.Position;
        if (target.TakeHit(other, point, Velocity))
        {
            hitController.GiveHit(target);
            if (stateMachine != null) stateMachine.SendEvent(TakeDamageEvent);
        }
    }
}
