using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The fighter: a chain of jointed rigid bodies kept on its feet, walked, turned and made to strike
/// by changing its joints' drives and targets. The same component serves the player's fighter and
/// every opponent; the object's tag ("Player", "Enemy", "Boss") says which.
/// This file holds the data, the set-up and the two loops; the other parts live in the partial files.
/// </summary>
public sealed partial class RagdollCharacter : Behaviour
{
    // Indices into PlayerParts.
    internal const int BodyPart = 0, PelvisPart = 1, UpperRightArmPart = 2, UpperLeftArmPart = 3,
        UpperRightLegPart = 4, LowerRightLegPart = 5, RightFootPart = 6, UpperLeftLegPart = 7,
        LowerLeftLegPart = 8, LeftFootPart = 9, ComMarkerPart = 10, FacingMarkerPart = 11,
        AnchorPart = 12, LowerRightArmPart = 13, LowerLeftArmPart = 14;

    internal Joystick? variableJoystick;
    internal GameObject? player;
    internal GameObject? enemy;
    internal GameObject? targetWeapon;
    internal GameObject[] weapons = Array.Empty<GameObject>();
    internal HitController? hitController;
    public GameObject[] PlayerParts = new GameObject[15];
    public ConfigurableJoint[] JointParts = new ConfigurableJoint[12];
    public Rigidbody? Head;
    public Rigidbody? RightHand;
    public Rigidbody? LeftHand;
    public Rigidbody? RightLeg;
    public Rigidbody? LeftLeg;
    internal Vector3 COM;
    public float TouchForce;
    public float JumpForce;
    public float TimeStep;
    public float LegsHeight;
    public float FallFactor;
    public float moveSpeed = 10f;
    internal float Step_R_Time;
    internal float Step_L_Time;
    public bool StepR;
    public bool StepL;
    public bool WalkF;
    public bool WalkB;
    public bool Fall;
    internal bool Flag_Leg_R;
    internal bool Flag_Leg_L;
    internal JointDrive BalanceOn;
    internal JointDrive PoseOn;
    internal JointDrive DriveOff;
    internal JointDrive LegStiffness;
    internal JointDrive CoreStiffness;
    internal JointDrive PelvisStiffness;
    internal JointDrive Spring0;
    internal JointDrive Spring150;
    internal JointDrive Spring320;
    internal JointDrive Spring500;
    internal Quaternion StartUpperRightArmTarget;
    internal Quaternion StartLowerRightArmTarget;
    internal Quaternion StartUpperLeftArmTarget;
    internal Quaternion StartLowerLeftArmTarget;
    internal Quaternion StartUpperRightLegTarget;
    internal Quaternion StartLowerRightLegTarget;
    internal Quaternion StartUpperLeftLegTarget;
    internal Quaternion StartLowerLeftLegTarget;
    public bool jumping;
    public bool punchingRight;
    public bool punchingLeft;
    public bool kickingRight;
    public bool kickingLeft;
    internal bool startFight;
    public float balanceStrength = 5000f;
    public float legStrength = 2000f;
    public float coreStrength = 1500f;
    public float limbStrength = 500f;
    public float pelvisStrength = 600f;
    public string punchLeft = "q";
    public string punchRight = "e";
    public string kickLeft = "z";
    public string kickRight = "c";
    public bool canPunch = true;
    public bool canKick;
    public float punchForce = 15f;
    public Transform? punchAndKickTarget;
    public bool autoHandContact;
    public GameObject? RiggedRagdollAnimation;
    internal bool autoAttack;
    internal bool forceWithWeapon;
    internal bool isSpecialMove;
    internal bool isAnimationFollowing;
    internal float autoAttackTimer;
    internal float autoRotateTimer;
    internal float followPlayerTimer;
    public bool autoFight = true;

    // Looked up with player / enemy and kept while they live (the loops must not search every frame).
    private RagdollCharacter? _playerFighter;
    private HitController? _playerHit;
    private RagdollCharacter? _enemyFighter;
    private HitController? _enemyHit;
    private readonly Rigidbody?[] _bodies = new Rigidbody?[15];
    private readonly Rigidbody?[] _jointBodies = new Rigidbody?[12];
    private CameraTargetAndHbController? _anchorController;
    private readonly List<GameObject> _weaponScratch = new(4);

    public bool IsPlayer => CompareTag("Player");
    public bool IsOpponent => CompareTag("Enemy") || CompareTag("Boss");

    /// <summary>The fight has started for this fighter (first joystick touch or <see cref="StartFight"/>).</summary>
    public bool FightStarted => startFight;
    public Vector3 CenterOfMass => COM;

    public void StartFight() => startFight = true;

    // ---- set-up at creation ---------------------------------------------------------------------

    protected override void Awake()
    {
        TagComMarker();

        Physics.IgnoreCollision(ColliderOf(UpperRightArmPart), ColliderOf(UpperRightLegPart));
        Physics.IgnoreCollision(ColliderOf(UpperLeftArmPart), ColliderOf(UpperLeftLegPart));

        StartUpperRightLegTarget = JointOf(UpperRightLegPart).TargetRotation;
        StartLowerRightLegTarget = JointOf(LowerRightLegPart).TargetRotation;
        StartUpperLeftLegTarget = JointOf(UpperLeftLegPart).TargetRotation;
        StartLowerLeftLegTarget = JointOf(LowerLeftLegPart).TargetRotation;
        StartUpperRightArmTarget = JointOf(UpperRightArmPart).TargetRotation;
        StartLowerRightArmTarget = JointOf(LowerRightArmPart).TargetRotation;
        StartUpperLeftArmTarget = JointOf(UpperLeftArmPart).TargetRotation;
        StartLowerLeftArmTarget = JointOf(LowerLeftArmPart).TargetRotation;

        for (int i = 0; i <= LeftFootPart; i++) BodyOf(i).CollisionDetectionMode = CollisionDetectionMode.Continuous;
        BodyOf(LowerRightArmPart).CollisionDetectionMode = CollisionDetectionMode.Continuous;
        BodyOf(LowerLeftArmPart).CollisionDetectionMode = CollisionDetectionMode.Continuous;

        for (int i = 0; i < JointParts.Length; i++)
        {
            var go = JointParts[i].GameObject;
            if (go.GetComponent<RiggedAnimationFollow>() == null) go.AddComponent<RiggedAnimationFollow>();
        }

        if (RiggedRagdollAnimation == null) RiggedRagdollAnimation = GameObject.FindWithTag("RagdollAnimation");

        BodyOf(PelvisPart).Constraints = RigidbodyConstraints.FreezePositionX;

        ColliderOf(UpperRightArmPart).Material = null;
        ColliderOf(UpperLeftArmPart).Material = null;
        ColliderOf(LowerRightArmPart).Material = null;
        ColliderOf(LowerLeftArmPart).Material = null;

        BuildDriveRecords();
    }

    private void TagComMarker()
    {
        var com = PlayerParts[ComMarkerPart];
        if (IsOpponent) com.Tag = "EnemyCOM";
        if (IsPlayer) com.Tag = "PlayerCOM";
    }

    private void BuildDriveRecords()
    {
        BalanceOn = JointDriveRecord.Create(balanceStrength, 0f);
        PoseOn = JointDriveRecord.Create(limbStrength, 0f);
        DriveOff = JointDriveRecord.Create(25f, 0f);
        LegStiffness = JointDriveRecord.Create(legStrength, 0f);
        CoreStiffness = JointDriveRecord.Create(coreStrength, 0f);
        PelvisStiffness = JointDriveRecord.Create(pelvisStrength, 100f);
        Spring0 = JointDriveRecord.Create(0f, 0f);
        Spring150 = JointDriveRecord.Create(150f, 0f);
        Spring320 = JointDriveRecord.Create(320f, 0f);
        Spring500 = JointDriveRecord.Create(500f, 10f);
    }

    protected override void Start()
    {
        // A level sets tags and editor fields after the template is made: take them now, before any loop runs.
        TagComMarker();
        BuildDriveRecords();

        // The pelvis is held against the world in the pose its joint remembers; a template is built
        // before it is placed, so take the placed pose as the one to hold.
        var pelvisJoint = JointParts[PelvisPart];
        if (pelvisJoint.ConnectedBody == null) pelvisJoint.ConnectedBody = null;
    }

    // ---- frame loop -----------------------------------------------------------------------------

    protected override void Update()
    {
        EaseAnchor();
        DebugKeys();
        FindJoystick();
        FindOpponents();
        FindStrikeTarget();
        RunFight();

        if (isSpecialMove)
        {
            autoRotateTimer -= Time.DeltaTime;
            if (autoRotateTimer < 0f) isSpecialMove = false;
        }

        Calculate_COM();
        PlayerParts[ComMarkerPart].Transform.Position = COM;
        Balance();

        var facing = PlayerParts[FacingMarkerPart];
        if (facing != null) facing.Transform.LookAt(PlayerParts[ComMarkerPart].Transform.Position);

        if (!WalkF && !WalkB)
        {
            Flag_Leg_R = false;
            Flag_Leg_L = false;
            StepR = false;
            StepL = false;
            Step_R_Time = 0f;
            Step_L_Time = 0f;
            LeanBody(-0.1f);
        }
    }

    private void EaseAnchor()
    {
        var anchor = PlayerParts[AnchorPart];
        if (anchor == null || Cached(ref _anchorController, anchor) == null) return;
        float t = MathX.Clamp01(2f * Time.UnscaledDeltaTime);
        var from = anchor.Transform.Position;
        anchor.Transform.Position = from + (PlayerParts[UpperRightArmPart].Transform.Position - from) * t;
    }

    private void DebugKeys()
    {
        var pelvis = PlayerParts[PelvisPart].Transform;
        if (Input.GetKeyDown(KeyCode.UpArrow)) BodyOf(PelvisPart).AddForce(TouchForce * pelvis.Forward, ForceMode.Impulse);
        if (Input.GetKeyDown(KeyCode.DownArrow)) BodyOf(PelvisPart).AddForce(-TouchForce * pelvis.Forward, ForceMode.Impulse);
        if (Input.GetKeyDown(KeyCode.K) || jumping)
        {
            jumping = false;
            BodyOf(BodyPart).AddForce(JumpForce * Vector3.UnitY, ForceMode.Impulse);
        }
        if (Input.GetKeyDown(KeyCode.L)) BodyOf(BodyPart).AddForce(-JumpForce * Vector3.UnitY, ForceMode.Impulse);
        // The time scale is the whole game's: the first fighter to see the press toggles it and
        // uses the press up (with two fighters each toggling, a press changed nothing).
        if (Input.GetKeyDown(KeyCode.S))
        {
            Input.Use(KeyCode.S);
            Time.TimeScale = Time.TimeScale == 1f ? 0.4f : 1f;
        }
    }

    private void FindJoystick()
    {
        if (variableJoystick == null)
        {
            var go = GameObject.FindWithTag("Joystick");
            if (go != null)
            {
                var stick = go.GetComponent<Joystick>();
                if (stick != null) variableJoystick = stick;
            }
        }
        if (variableJoystick != null && !IsZero(variableJoystick.Direction)) startFight = true;
    }

    private void FindOpponents()
    {
        if (player != null && enemy != null) return;
        player = GameObject.FindWithTag("Player");
        enemy = GameObject.FindWithTag("Enemy");
        if (enemy == null) enemy = GameObject.FindWithTag("Boss");
        // Repeats every frame on a level without opponents: only a changed set of weapons makes a new array.
        GameObject.FindGameObjectsWithTag("Weapon", _weaponScratch);
        if (!SameObjects(weapons, _weaponScratch)) weapons = _weaponScratch.ToArray();
        hitController = GetComponent<HitController>();
        _playerFighter = null; _playerHit = null; _enemyFighter = null; _enemyHit = null;
    }

    private void FindStrikeTarget()
    {
        if (punchAndKickTarget != null) return;
        if (IsOpponent)
        {
            var hc = PlayerHit;
            if (hc != null) punchAndKickTarget = hc.head;
        }
        if (IsPlayer && enemy != null)
        {
            var hc = EnemyHit;
            if (hc != null) punchAndKickTarget = hc.head;
        }
    }

    private void RunFight()
    {
        if (!startFight) return;
        var playerHit = PlayerHit;
        var enemyHit = EnemyHit;
        // A fighter without a hit controller cannot be knocked out, so it counts as alive.
        if (player != null && !(playerHit != null && playerHit.dead) && enemy != null && !(enemyHit != null && enemyHit.dead))
            FightSteps();
        if (startFight && player != null && enemy == null)
            FightSteps();
    }

    private void FightSteps()
    {
        if (canPunch)
        {
            PlayerPunch();
            PlayerKick();
        }
        PlayerRotation();
        PlayerMovement();
        PlayerCrouch();
    }

    // ---- physics-step loop ------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (!canKick && !(hitController != null && hitController.dead)) LegsMoving();
        if (IsPlayer && weapons.Length > 0) AutoPickup();
    }

    private void AutoPickup()
    {
        targetWeapon = GetClosestWeapon(PlayerParts[ComMarkerPart].Transform);
        if (targetWeapon == null) return;
        var hand = getHandContactComponent();
        if (hand.attached) return;
        var playerFighter = PlayerFighter;
        if (playerFighter == null) return;
        float d = Vector3.Distance(playerFighter.COM, targetWeapon.Transform.Position);
        if (d >= 50f) return;
        if (d >= 2f) { autoHandContact = false; return; }
        autoHandContact = true;
        Debug.Log("-*-*-*-*-*-*-*-* AL! *-*-*-*-*-*-*-*-*-*-");
        var item = targetWeapon.GetComponent<WeaponItem>();
        if (hand != null && targetWeapon != null && !hand.attached && !(item != null && item.throwed))
            hand.AttachWeapon(targetWeapon);
    }

    // ---- helpers ------------------------------------------------------------------------------------

    internal RagdollCharacter? PlayerFighter => Cached(ref _playerFighter, player);
    internal RagdollCharacter? EnemyFighter => Cached(ref _enemyFighter, enemy);
    private HitController? PlayerHit => Cached(ref _playerHit, player);
    private HitController? EnemyHit => Cached(ref _enemyHit, enemy);

    /// <summary>The one this fighter fights, once it has found them: the opponent for the player, the player for an opponent.</summary>
    internal HitController? Opponent => IsPlayer ? EnemyHit : IsOpponent ? PlayerHit : null;

    /// <summary>A component of an object, looked up again only when the object changed or the cached one is gone.</summary>
    private static T? Cached<T>(ref T? cache, GameObject? owner) where T : Component
    {
        if (owner == null) return null;
        if (cache == null || cache.GameObject != owner) cache = owner.GetComponent<T>();
        return cache;
    }

    /// <summary>The joint of a body part, through the joint table (parts 13 and 14 sit at 10 and 11).</summary>
    internal ConfigurableJoint JointOf(int part) => JointParts[part switch
    {
        LowerRightArmPart => 10,
        LowerLeftArmPart => 11,
        _ => part,
    }];

    internal Rigidbody BodyOf(int part) => _bodies[part] ??= PlayerParts[part].GetComponent<Rigidbody>()!;
    private Collider ColliderOf(int part) => PlayerParts[part].GetComponent<Collider>()!;

    private static bool SameObjects(GameObject[] array, List<GameObject> list)
    {
        if (array.Length != list.Count) return false;
        for (int i = 0; i < array.Length; i++)
            if (!ReferenceEquals(array[i], list[i])) return false;
        return true;
    }

    internal static bool IsZero(Vector2 v) => v.LengthSquared() < MathX.VectorEqualitySqr;

    /// <summary>nlerp of a joint's target towards the same target with x replaced, by 6 × physics step.</summary>
    internal static void EaseTargetX(ConfigurableJoint joint, float x)
    {
        var current = joint.TargetRotation;
        var q = new Quaternion(x, current.Y, current.Z, current.W);
        joint.TargetRotation = MathX.Nlerp(current, q, 6f * Time.FixedDeltaTime);
    }

    private void LeanBody(float x) => EaseTargetX(JointParts[BodyPart], x);
}
