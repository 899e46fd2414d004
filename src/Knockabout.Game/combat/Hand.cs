using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// On a fist or foot. Tracks its own velocity and, while armed by a strike, turns its contacts
/// with the other side's body parts into hits.
/// </summary>
public sealed class Hand : Behaviour
{
    public const string AnimationHitLine = "-*-*-* TakeHit *-*-";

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

    protected override void Start()
    {
        RedirectorConnection(GameObject);
        if (redirector == null)
            Debug.LogError($"Hand on {GameObject.Name} has no Redirector above it; it cannot hit.", this);
    }

    /// <summary>Finds the nearest strict ancestor's redirector and, through it, the owner of this hand.</summary>
    public void RedirectorConnection(GameObject parentObject)
    {
        var r = ChecRedirectorForThisCollider(parentObject);
        if (r == null) return;
        redirector = r;
        hitController = r.hitController;
    }

    /// <summary>The redirector of the nearest strict ancestor of <paramref name="collision"/> that has one.</summary>
    public Redirector? ChecRedirectorForThisCollider(GameObject collision) =>
        collision.Transform.Parent?.GameObject.GetComponentInParent<Redirector>();

    protected override void FixedUpdate()
    {
        var pos = Transform.Position;
        Velocity = (pos - oldPos) / Time.FixedDeltaTime;
        oldPos = pos;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!attacked) return;
        var other = collision.GameObject;
        var root = other.Transform.Root.GameObject;
        if (root == null || root.CompareTag(GameObject.Untagged)) return;
        var ownRoot = Transform.Root.GameObject;
        if (root.Tag == ownRoot.Tag) return;
        var parent = Transform.Parent;
        if (parent != null && parent.GameObject == root) return;

        var d = root.GetComponent<Redirector>();
        if (d == null && root.CompareTag("RootPlayer")) d = ChecRedirectorForThisCollider(other);
        if (d == null) return;
        var target = d.hitController;
        if (target == null || hitController == null) return;
        // A blow already on its way when its fighter was knocked out lands without effect: the fight
        // is over for that fighter, and it could otherwise knock the winner out after the result.
        if (hitController.dead) return;

        // A scripted animation of the player's fighter lands every contact it makes.
        if (ownRoot.CompareTag("RootPlayer") && redirector != null && redirector.ragdollCharacter != null
            && redirector.ragdollCharacter.isAnimationFollowing)
            Debug.Log(AnimationHitLine, this);
        else if (!hitController.CanHitThisTarget(target)) return;

        var point = collision.Contacts.Length > 0 ? collision.Contacts[0].Point : Transform.Position;
        if (target.TakeHit(other, point, Velocity)) hitController.GiveHit(target);
    }
}
