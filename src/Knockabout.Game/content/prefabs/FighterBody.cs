using System.Numerics;

namespace Knockabout.Game;

/// <summary>
/// The body values of one kind of fighter: sizes, masses, drives and the editor values of its
/// <see cref="RagdollCharacter"/>. Lengths in metres (world y up, the fighter built facing +z with its
/// feet on y = 0), masses in kg, drives in N·m/rad and N·m·s/rad. Chosen by measurement in the
/// scenario runner; docs/physics-tuning.md says why each has the value it has.
/// </summary>
public sealed record FighterBody
{
    // ---- shape -------------------------------------------------------------------------------
    public float Scale { get; init; } = 1f;
    public float AnkleHeight { get; init; } = 0.09f;
    public float HipHalfWidth { get; init; } = 0.1f;
    public float UpperLegLength { get; init; } = 0.42f;
    public float LowerLegLength { get; init; } = 0.41f;
    public float UpperLegRadius { get; init; } = 0.075f;
    public float LowerLegRadius { get; init; } = 0.06f;
    /// <summary>Each leg leans this many degrees out of the vertical, right foot forward: a fighting stance.</summary>
    public float StanceDegrees { get; init; } = 6f;
    /// <summary>Half the knee bend of the rest pose: the thigh leans this far forward of the leg line, the shin as far back.</summary>
    public float KneeBendDegrees { get; init; } = 8f;
    public Vector3 FootSize { get; init; } = new(0.12f, 0.08f, 0.26f);
    public float FootForward { get; init; } = 0.04f;
    public Vector3 PelvisSize { get; init; } = new(0.30f, 0.14f, 0.18f);
    public float PelvisAboveHip { get; init; } = 0.04f;
    public Vector3 TorsoSize { get; init; } = new(0.36f, 0.54f, 0.20f);
    public float WaistAbovePelvis { get; init; } = 0.08f;
    public float ShoulderHalfWidth { get; init; } = 0.24f;
    public float ShoulderDrop { get; init; } = 0.05f;
    public float UpperArmLength { get; init; } = 0.32f;
    public float LowerArmLength { get; init; } = 0.34f;
    public float ArmRadius { get; init; } = 0.05f;
    /// <summary>
    /// The guard: arms raised this far forward from hanging (level with the shoulders), and turned in
    /// towards the middle. The right rides a little lower (85 against 90): measured, both punches then
    /// landed more often (17–20 of 20 over 48 seeds, against 16–20 with both at 90).
    /// </summary>
    public float RightArmRaiseDegrees { get; init; } = 85f;
    public float LeftArmRaiseDegrees { get; init; } = 90f;
    public float ArmInwardDegrees { get; init; } = 10f;
    public float FistRadius { get; init; } = 0.055f;
    public float HeadRadius { get; init; } = 0.145f;
    public float NeckGap { get; init; } = 0.04f;

    // ---- mass --------------------------------------------------------------------------------
    public float TorsoMass { get; init; } = 8f;
    public float PelvisMass { get; init; } = 25f;
    public float HeadMass { get; init; } = 3f;
    public float UpperArmMass { get; init; } = 1.5f;
    public float LowerArmMass { get; init; } = 1.2f;
    public float UpperLegMass { get; init; } = 2.5f;
    public float LowerLegMass { get; init; } = 1.5f;
    public float FootMass { get; init; } = 0.7f;
    /// <summary>Above 0 the fists are their own small bodies welded to the forearms; at 0 the forearm ends in the fist (what measured best).</summary>
    public float FistMass { get; init; } = 0f;
    /// <summary>Rotational inertia multiplier of every part: light limbs on stiff drives need it at 50 Hz.</summary>
    public float InertiaScale { get; init; } = 3f;
    public float FootFriction { get; init; } = 0.9f;

    // ---- drives the scene gives the joints (before any part of the fighter changes them) -------
    public float PelvisSpring { get; init; } = 1500f;
    public float PelvisDamper { get; init; } = 100f;
    public float TorsoSpring { get; init; } = 1500f;
    public float TorsoDamper { get; init; } = 50f;
    public float LegSpring { get; init; } = 400f;
    public float LegDamper { get; init; } = 5f;
    public float FootSpring { get; init; } = 200f;
    public float FootDamper { get; init; } = 20f;
    public float UpperArmSpring { get; init; } = 150f;
    public float LowerArmSpring { get; init; } = 500f;
    public float ArmDamper { get; init; } = 5f;

    // ---- editor values of the fighter --------------------------------------------------------
    public float TouchForce { get; init; } = 40f;
    public float JumpForce { get; init; } = 150f;
    public float TimeStep { get; init; } = 0.2f;
    public float FallFactor { get; init; } = 0.5f;
    public float LegsHeight { get; init; } = 1f;
    public float MoveSpeed { get; init; } = 2f;
    public float BalanceStrength { get; init; } = 5000f;
    public float LegStrength { get; init; } = 2000f;
    public float CoreStrength { get; init; } = 1500f;
    public float LimbStrength { get; init; } = 500f;
    public float PelvisStrength { get; init; } = 1500f;
    public float PunchForce { get; init; } = 15f;

    public static FighterBody Standard { get; } = new();

    /// <summary>
    /// Bigger and stronger: a broader trunk, a little taller (more lifts its head out of the player's reach,
    /// wider-set arms guard its head too well),
    /// 1.6× the mass, drives twice as strong, harder punches, slower walk.
    /// </summary>
    public static FighterBody Boss { get; } = Standard.Scaled(1.05f, 1.6f, 2f) with
    {
        TorsoSize = new(0.46f, 0.54f, 0.22f),
        PelvisSize = new(0.36f, 0.14f, 0.22f),
        PunchForce = 22f,
        MoveSpeed = 1.6f,
    };

    /// <summary>The same build at another size: lengths × scale, masses × massFactor, springs and strengths × strengthFactor.</summary>
    public FighterBody Scaled(float scale, float massFactor, float strengthFactor) => this with
    {
        Scale = Scale * scale,
        TorsoMass = TorsoMass * massFactor, PelvisMass = PelvisMass * massFactor, HeadMass = HeadMass * massFactor,
        UpperArmMass = UpperArmMass * massFactor, LowerArmMass = LowerArmMass * massFactor,
        UpperLegMass = UpperLegMass * massFactor, LowerLegMass = LowerLegMass * massFactor, FootMass = FootMass * massFactor,
        FistMass = FistMass * massFactor,
        PelvisSpring = PelvisSpring * strengthFactor, PelvisDamper = PelvisDamper * strengthFactor,
        TorsoSpring = TorsoSpring * strengthFactor, LegSpring = LegSpring * strengthFactor, FootSpring = FootSpring * strengthFactor,
        LowerArmSpring = LowerArmSpring * strengthFactor,
        BalanceStrength = BalanceStrength * strengthFactor, LegStrength = LegStrength * strengthFactor,
        CoreStrength = CoreStrength * strengthFactor, LimbStrength = LimbStrength * strengthFactor,
        PelvisStrength = PelvisStrength * strengthFactor,
    };
}
