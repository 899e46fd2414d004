using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>On a hand: holds a picked-up weapon and the weld that keeps it there.</summary>
public sealed class HandContact : Behaviour
{
    public RagdollCharacter? ragdollCharacter;
    public bool Left;
    public bool hasJoint;
    public bool attached;
    public GameObject? weapon;

    /// <summary>Takes a weapon into this hand: snapped into the palm, parented and welded.</summary>
    public void AttachWeapon(GameObject? _weapon)
    {
        if (_weapon == null || attached) return;
        weapon = _weapon;
        var ownCollider = GetComponent<Collider>();
        if (ownCollider != null) ownCollider.IsTrigger = true;

        var t = _weapon.Transform;
        t.Position = Transform.Position;
        t.SetParent(Transform, true);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = MathX.Euler(90f, 0f, 0f);

        attached = true;
        var item = _weapon.GetComponent<WeaponItem>();
        if (item != null)
        {
            item.taked = true;
            item.throwed = false;
        }
        var body = _weapon.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = false;
        IgnoreHolder(_weapon);
        if (item != null && item.forcePoint != null)
        {
            var forceCollider = item.forcePoint.GetComponent<Collider>();
            if (forceCollider != null) forceCollider.IsTrigger = false;
        }
        AddFixedJointComponent();
    }

    // A weapon in the palm overlaps the holder's forearm; left touching, the contacts would fight
    // the weld and throw both about. The holder's own body never collides with it again.
    private void IgnoreHolder(GameObject held)
    {
        if (ragdollCharacter == null) ragdollCharacter = GetRagdollCharacterFromThisChild(GameObject);
        var holder = ragdollCharacter != null ? ragdollCharacter.GameObject : Transform.Root.GameObject;
        var weaponColliders = held.GetComponentsInChildren<Collider>(true);
        foreach (var c in holder.GetComponentsInChildren<Collider>(true))
        {
            if (c.Transform.IsChildOf(held.Transform)) continue;
            foreach (var w in weaponColliders) Physics.IgnoreCollision(w, c);
        }
    }

    /// <summary>Welds the held weapon to the hand, unless the arm is wound up for a punch.</summary>
    public void AddFixedJointComponent()
    {
        if (ragdollCharacter == null) ragdollCharacter = GetRagdollCharacterFromThisChild(GameObject);
        if (ragdollCharacter == null) return;
        bool windingUp = Left ? ragdollCharacter.punchingLeft : ragdollCharacter.punchingRight;
        if (hasJoint || windingUp) return;

        hasJoint = true;
        var old = GetComponent<FixedJoint>();
        if (old != null) DestroyImmediateJoint(old);
        var joint = GameObject.AddComponent<FixedJoint>();
        joint.BreakForce = float.PositiveInfinity;
        joint.ConnectedBody = weapon != null ? weapon.GetComponent<Rigidbody>() : null;
    }

    // The old weld must be gone before the new one is added, not at the end of the frame.
    private void DestroyImmediateJoint(FixedJoint joint) => GameObject.Scene.DestroyImmediate(joint);

    /// <summary>Lets go of the weapon; it falls free and is never picked up again.</summary>
    public void DetachWeapon()
    {
        attached = false;
        if (weapon == null) return;
        var item = weapon.GetComponent<WeaponItem>();
        if (item != null)
        {
            item.taked = false;
            item.throwed = true;
        }
        var ownCollider = GetComponent<Collider>();
        if (ownCollider != null) ownCollider.IsTrigger = false;
        hasJoint = true;
        weapon.Transform.SetParent(null, true);
        weapon = null;
    }

    public RagdollCharacter? GetRagdollCharacterFromThisChild(GameObject child) =>
        child.Transform.Parent?.GameObject.GetComponentInParent<RagdollCharacter>();

    protected override void Update()
    {
        if (!hasJoint) return;
        var joint = GetComponent<FixedJoint>();
        if (weapon == null)
        {
            if (joint != null)
            {
                joint.BreakForce = 0f;
                Destroy(joint);
            }
            hasJoint = false;
        }
        else if (joint == null)
        {
            hasJoint = false;
        }
    }
}
