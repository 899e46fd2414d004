using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// A fighter's side of a hit. As the victim it takes hits on its listed body parts; as the
/// attacker it remembers whom the current attack has already hit, and staggers its victims.
/// </summary>
public sealed partial class HitController : Behaviour
{
    public GameObject[] hitBodyParts = Array.Empty<GameObject>();
    public Transform? head;
    public Transform? pelvis;
    public Prefab? hitParticle;
    public bool hitParticleIsActive;
    public Rigidbody? rb;
    public Rigidbody? _tmpRb;
    public Collider? col;
    public List<HitController> hitTargets = new();
    public bool dead;
    public bool receiveHit;
    public float receiveHitTimer;
    public float receiveHitTime = 2.0f;
    public int forceFactor = 100;
    public GameObject? healthBarFSM;

    public bool IsDead => dead;

    /// <summary>Begins a new attack: every opponent may be hit once more.</summary>
    public void Attack() => hitTargets.Clear();

    public bool CanHitThisTarget(HitController targetHitController) => !hitTargets.Contains(targetHitController);

    public void GiveHit(HitController targetHitController)
    {
        targetHitController.receiveHit = true;
        hitTargets.Add(targetHitController);
    }

    public void Die()
    {
        dead = true;
        receiveHitTimer = receiveHitTime;
    }

    /// <summary>Ends the stagger (spelled as the level flow calls it).</summary>
    public void ReciveHit()
    {
        receiveHit = false;
        receiveHitTimer = receiveHitTime;
    }

    protected override void LateUpdate()
    {
        if (!receiveHit) return;
        receiveHitTimer -= Time.DeltaTime;
        if (receiveHitTimer <= 0f)
        {
            receiveHit = false;
            receiveHitTimer = receiveHitTime;
        }
    }
}
