using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// A fighter's side of a hit. As the victim it takes hits on its listed body parts, lowers the
/// health its bar keeps, is knocked back and knocked out; as the attacker it remembers whom the
/// current attack has already hit, and staggers its victims.
/// </summary>
public sealed partial class HitController : Behaviour
{
    public const string DefaultHitParticlePath = CombatResources.HitEffectPath;
    public const string PlayRandomSoundEvent = "Play Random Sound";
    public const string ReduceHealthBarEvent = "Reduce Health Bar";
    public const string HealthVariable = HealthBarView.HealthVariable;
    public const string HapticToggleKey = "hapticToggle";

    public GameObject[] hitBodyParts = Array.Empty<GameObject>();
    public Transform? head;
    public Transform? pelvis;
    public Prefab? hitParticle;
    public bool hitParticleIsActive;
    public Rigidbody? rb;
    public Rigidbody? _tmpRb;
    public Collider? col;
    public RagdollCharacter? ragdollCharacter;
    public List<HitController> hitTargets = new(4);
    public bool dead;
    public bool receiveHit;
    public float receiveHitTimer;
    public float receiveHitTime = 2.0f;
    public int forceFactor = 100;
    public GameObject? healthBarFSM;

    public bool IsDead => dead;

    protected override void Start()
    {
        Haptics.Initialise();
        if (pelvis != null) rb = pelvis.GetComponent<Rigidbody>();
        col = GetComponent<Collider>();
        ragdollCharacter = GetComponent<RagdollCharacter>();
        if (hitParticle == null && hitParticleIsActive)
        {
            CombatResources.EnsureRegistered();
            hitParticle = Resources.Load(DefaultHitParticlePath);
        }
        if (ReferenceEquals(hitParticle, CombatResources.HitEffect)) WarmHitEffects();
        SetForceLine();
    }

    /// <summary>Sprays kept ready in the scene's effect pool: blows land faster than a spray lasts (with 3, a flurry on level 6 built more mid-fight).</summary>
    public const int HitEffectsKept = 8;

    // Made now, switched off, so that the fight's first blows build nothing.
    private void WarmHitEffects()
    {
        var made = new GameObject[HitEffectsKept];
        for (int i = 0; i < made.Length; i++) made[i] = Instantiate(hitParticle!);
        foreach (var fx in made) fx.SetActive(false);
    }

    /// <summary>A hit on <paramref name="go"/> at <paramref name="point"/>; <paramref name="impulse"/> is the striker's velocity.</summary>
    public bool TakeHit(GameObject go, Vector3 point, Vector3 impulse)
    {
        if (dead) return false;
        var parts = hitBodyParts;
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] == null || parts[i] != go) continue;

            // A broken or missing bar must not stop the blow itself.
            try { ReduceHealth(); }
            catch (Exception) { }

            _tmpRb = go.GetComponent<Rigidbody>();
            if (_tmpRb != null) _tmpRb.AddForceAtPosition(MathX.Normalise(impulse) * forceFactor, point, ForceMode.Impulse);
            if (rb != null) rb.AddForce(MathX.Normalise(new Vector3(impulse.X, 0f, impulse.Z)) * forceFactor, ForceMode.Impulse);
            if (hitParticle != null)
                Instantiate(hitParticle, point, HitEffectRotation(impulse));
            return true;
        }
        return false;
    }

    /// <summary>The hit effect faces back along the fight line when the blow travels towards −z.</summary>
    public static Quaternion HitEffectRotation(Vector3 impulse) =>
        MathX.Euler(impulse.X, impulse.Z < 0f ? 180f : 0f, impulse.Z);

    public void ReduceHealth()
    {
        StateMachine.BroadcastEvent(PlayRandomSoundEvent);
        if (healthBarFSM == null) return;
        var fsm = healthBarFSM.GetComponent<StateMachine>();
        if (fsm == null) return;
        fsm.SendEvent(ReduceHealthBarEvent);
        if (!fsm.HasVariable(HealthVariable))
            throw new InvalidOperationException($"Health bar {healthBarFSM.Name} keeps no \"{HealthVariable}\".");
        if (fsm.GetFloat(HealthVariable) <= 0f) SetForce();
    }

    /// <summary>Knockout: the body goes limp and the fighter is out.</summary>
    public void SetForce()
    {
        Debug.Log(SetForceLine(), this);
        forceFactor = 200;
        if (ragdollCharacter != null) ragdollCharacter.ActivateRagdoll();
        Die();
    }

    private string? _setForceTag, _setForceLine;

    // The knockout line names the tag; built once per tag, not in the middle of the fight.
    private string SetForceLine()
    {
        var tag = GameObject.Tag;
        if (!ReferenceEquals(tag, _setForceTag)) { _setForceTag = tag; _setForceLine = tag + " SetForce "; }
        return _setForceLine!;
    }

    public void Die()
    {
        dead = true;
        receiveHitTimer = receiveHitTime;
    }

    public void Revive()
    {
        dead = false;
        if (ragdollCharacter != null)
        {
            ragdollCharacter.AlignPlayer();
            ragdollCharacter.DeactivateRagdoll();
        }
        ReciveHit();
    }

    /// <summary>Ends the stagger (spelled as the level flow calls it).</summary>
    public void ReciveHit()
    {
        receiveHit = false;
        receiveHitTimer = receiveHitTime;
    }

    public void GiveHit(HitController targetHitController)
    {
        targetHitController.receiveHit = true;
        hitTargets.Add(targetHitController);
        if (Settings.GetInt(HapticToggleKey, 1) == 0) return;
        var victim = targetHitController.GameObject;
        if (victim.CompareTag("Player") || victim.CompareTag("Enemy") || victim.CompareTag("Boss"))
            Haptics.Pop();
    }

    public bool CanHitThisTarget(HitController targetHitController) => !hitTargets.Contains(targetHitController);

    /// <summary>Begins a new attack: every opponent may be hit once more.</summary>
    public void Attack() => hitTargets.Clear();

    public int GetHapticInt(string KeyName) => Settings.GetInt(KeyName, 1);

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
