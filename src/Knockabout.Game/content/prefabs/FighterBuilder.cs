using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Builds a fighter's hierarchy: a fighter object (tag, <see cref="RagdollCharacter"/>, hit controller,
/// redirector) over twelve jointed body parts, the head and three markers. Every part is a direct
/// child of the fighter object, so the fighter object's forward is the fighter's facing.
/// The hierarchy is built inactive and switched on at the end, so the components wake up wired.
/// </summary>
public static class FighterBuilder
{
    /// <summary>How far above a fighter's centre of mass its bar sits, in world units.</summary>
    public static readonly Vector2 HealthBarOffset = new(0f, 1.05f);

    public static GameObject Build(Scene scene, string name, string tag, FighterBody b, FighterLook look, Transform? parent = null)
    {
        var fighter = new GameObject(scene, name) { Tag = tag };
        fighter.SetActive(false);
        if (parent != null) fighter.Transform.SetParent(parent, false);
        float s = b.Scale;

        // ---- key points, from the feet up ------------------------------------------------------
        float stance = b.StanceDegrees * MathX.Deg2Rad, bend = b.KneeBendDegrees * MathX.Deg2Rad;
        // Leg segments lean forward (+z) by these angles; the right foot stands forward, the left back.
        float rThigh = stance + bend, rShin = stance - bend, lThigh = -stance + bend, lShin = -stance - bend;
        float legHeight = b.UpperLegLength * MathF.Cos(rThigh) + b.LowerLegLength * MathF.Cos(rShin);
        float hipY = b.AnkleHeight + legHeight;
        float pelvisY = hipY + b.PelvisAboveHip;
        float waistY = pelvisY + b.WaistAbovePelvis;
        var rightHip = new Vector3(-b.HipHalfWidth, hipY, 0f) * s;
        var leftHip = new Vector3(b.HipHalfWidth, hipY, 0f) * s;
        var rightKnee = rightHip + LegDirection(rThigh) * b.UpperLegLength * s;
        var leftKnee = leftHip + LegDirection(lThigh) * b.UpperLegLength * s;
        var rightAnkle = rightKnee + LegDirection(rShin) * b.LowerLegLength * s;
        var leftAnkle = leftKnee + LegDirection(lShin) * b.LowerLegLength * s;
        float shoulderY = (waistY + b.TorsoSize.Y - b.ShoulderDrop) * s;
        var rightShoulder = new Vector3(-b.ShoulderHalfWidth * s, shoulderY, 0f);
        var leftShoulder = new Vector3(b.ShoulderHalfWidth * s, shoulderY, 0f);
        // The arms rest in a guard: raised forward and turned in a little towards the opponent.
        var rightArmTurn = ArmTurn(b.RightArmRaiseDegrees, b.ArmInwardDegrees);
        var leftArmTurn = ArmTurn(b.LeftArmRaiseDegrees, -b.ArmInwardDegrees);
        var rightArmDir = Vector3.Transform(-Vector3.UnitY, rightArmTurn);
        var leftArmDir = Vector3.Transform(-Vector3.UnitY, leftArmTurn);
        var rightElbow = rightShoulder + rightArmDir * b.UpperArmLength * s;
        var leftElbow = leftShoulder + leftArmDir * b.UpperArmLength * s;

        // ---- body parts -------------------------------------------------------------------------
        var torso = Part(fighter, "Body", new Vector3(0f, (waistY + b.TorsoSize.Y * 0.5f) * s, 0f), Quaternion.Identity);
        Box(torso, b.TorsoSize * s);
        var pelvis = Part(fighter, "Pelvis", new Vector3(0f, pelvisY * s, 0f), Quaternion.Identity);
        Box(pelvis, b.PelvisSize * s);
        var upperRightArm = Limb(fighter, "UpperRightArm", rightShoulder, rightElbow, rightArmTurn, b.ArmRadius * s);
        var upperLeftArm = Limb(fighter, "UpperLeftArm", leftShoulder, leftElbow, leftArmTurn, b.ArmRadius * s);
        var upperRightLeg = Limb(fighter, "UpperRightLeg", rightHip, rightKnee, LegTurn(rThigh), b.UpperLegRadius * s);
        var lowerRightLeg = Limb(fighter, "LowerRightLeg", rightKnee, rightAnkle, LegTurn(rShin), b.LowerLegRadius * s);
        var rightFoot = Foot(fighter, "RightFoot", rightAnkle, b, s);
        var upperLeftLeg = Limb(fighter, "UpperLeftLeg", leftHip, leftKnee, LegTurn(lThigh), b.UpperLegRadius * s);
        var lowerLeftLeg = Limb(fighter, "LowerLeftLeg", leftKnee, leftAnkle, LegTurn(lShin), b.LowerLegRadius * s);
        var leftFoot = Foot(fighter, "LeftFoot", leftAnkle, b, s);
        // Fists: their own small welded bodies when they have a mass, else the end of the forearm.
        bool fistBodies = b.FistMass > 0f;
        float forearm = (fistBodies ? b.LowerArmLength - b.FistRadius : b.LowerArmLength) * s;
        var lowerRightArm = Limb(fighter, "LowerRightArm", rightElbow, rightElbow + rightArmDir * forearm, rightArmTurn, b.ArmRadius * s);
        var lowerLeftArm = Limb(fighter, "LowerLeftArm", leftElbow, leftElbow + leftArmDir * forearm, leftArmTurn, b.ArmRadius * s);
        var rightFist = fistBodies ? Part(fighter, "RightFist", rightElbow + rightArmDir * forearm, rightArmTurn) : lowerRightArm;
        var leftFist = fistBodies ? Part(fighter, "LeftFist", leftElbow + leftArmDir * forearm, leftArmTurn) : lowerLeftArm;
        if (fistBodies)
        {
            rightFist.AddComponent<SphereCollider>().Radius = b.FistRadius * s;
            leftFist.AddComponent<SphereCollider>().Radius = b.FistRadius * s;
        }
        var head = Part(fighter, "Head", new Vector3(0f, (waistY + b.TorsoSize.Y + b.NeckGap + b.HeadRadius) * s, 0f), Quaternion.Identity);
        head.AddComponent<SphereCollider>().Radius = b.HeadRadius * s;

        var comMarker = Part(fighter, "COM", torso.Transform.Position, Quaternion.Identity);
        var facingMarker = Part(fighter, "Facing", pelvis.Transform.Position + new Vector3(0f, 0f, 0.5f * s), Quaternion.Identity);
        var anchor = Part(fighter, "CameraAnchor", upperRightArm.Transform.Position, Quaternion.Identity);

        // ---- bodies -----------------------------------------------------------------------------
        var torsoRb = Body(torso, b.TorsoMass, b);
        var pelvisRb = Body(pelvis, b.PelvisMass, b);
        var uraRb = Body(upperRightArm, b.UpperArmMass, b);
        var ulaRb = Body(upperLeftArm, b.UpperArmMass, b);
        var urlRb = Body(upperRightLeg, b.UpperLegMass, b);
        var lrlRb = Body(lowerRightLeg, b.LowerLegMass, b);
        var rfRb = Body(rightFoot, b.FootMass, b);
        var ullRb = Body(upperLeftLeg, b.UpperLegMass, b);
        var lllRb = Body(lowerLeftLeg, b.LowerLegMass, b);
        var lfRb = Body(leftFoot, b.FootMass, b);
        var lraRb = Body(lowerRightArm, b.LowerArmMass, b);
        var llaRb = Body(lowerLeftArm, b.LowerArmMass, b);
        var headRb = Body(head, b.HeadMass, b);
        var rightFistRb = fistBodies ? Body(rightFist, b.FistMass, b) : lraRb;
        var leftFistRb = fistBodies ? Body(leftFist, b.FistMass, b) : llaRb;

        // ---- joints (limits in degrees of the joint's own angles; negative X twist = the limb swings forward) ----
        var jTorso = Joint(torso, pelvisRb, new Vector3(0f, waistY * s, 0f), -30f, 60f, 15f, 15f, b.TorsoSpring, b.TorsoDamper);
        var jPelvis = Joint(pelvis, null, pelvis.Transform.Position, 0f, 0f, 0f, 0f, b.PelvisSpring, b.PelvisDamper, worldJoint: true);
        // Shoulders twist about the arm (free while balanced: the arm may roll) and swing to raise it.
        var jUra = Joint(upperRightArm, torsoRb, rightShoulder, -60f, 60f, 100f, 45f, b.UpperArmSpring, b.ArmDamper, axis: Vector3.UnitY, secondaryAxis: Vector3.UnitX);
        var jUla = Joint(upperLeftArm, torsoRb, leftShoulder, -60f, 60f, 100f, 45f, b.UpperArmSpring, b.ArmDamper, axis: Vector3.UnitY, secondaryAxis: Vector3.UnitX);
        var jUrl = Joint(upperRightLeg, pelvisRb, rightHip, -110f, 40f, 10f, 15f, b.LegSpring, b.LegDamper);
        var jLrl = Joint(lowerRightLeg, urlRb, rightKnee, -2f, 150f, 5f, 5f, b.LegSpring, b.LegDamper);
        var jRf = Joint(rightFoot, lrlRb, rightAnkle, -40f, 40f, 10f, 10f, b.FootSpring, b.FootDamper);
        var jUll = Joint(upperLeftLeg, pelvisRb, leftHip, -110f, 40f, 10f, 15f, b.LegSpring, b.LegDamper);
        var jLll = Joint(lowerLeftLeg, ullRb, leftKnee, -2f, 150f, 5f, 5f, b.LegSpring, b.LegDamper);
        var jLf = Joint(leftFoot, lllRb, leftAnkle, -40f, 40f, 10f, 10f, b.FootSpring, b.FootDamper);
        var jLra = Joint(lowerRightArm, uraRb, rightElbow, -155f, 2f, 5f, 5f, b.LowerArmSpring, b.ArmDamper);
        var jLla = Joint(lowerLeftArm, ulaRb, leftElbow, -155f, 2f, 5f, 5f, b.LowerArmSpring, b.ArmDamper);
        head.AddComponent<FixedJoint>().ConnectedBody = torsoRb;
        if (fistBodies)
        {
            rightFist.AddComponent<FixedJoint>().ConnectedBody = lraRb;
            leftFist.AddComponent<FixedJoint>().ConnectedBody = llaRb;
        }

        // A folded forearm would otherwise catch on its own chest and face while winding up, and a
        // punching arm on the other arm's guard.
        var rightArm = new[] { upperRightArm, lowerRightArm, rightFist };
        var leftArm = new[] { upperLeftArm, lowerLeftArm, leftFist };
        foreach (var arm in rightArm.Concat(leftArm))
            foreach (var trunk in new[] { torso, head, pelvis })
                IgnoreBetween(arm, trunk);
        foreach (var r in rightArm)
            foreach (var l in leftArm)
                IgnoreBetween(r, l);

        // ---- fighter components ---------------------------------------------------------------
        var hit = fighter.AddComponent<HitController>();
        hit.head = head.Transform;
        hit.pelvis = pelvis.Transform;
        hit.rb = pelvisRb;
        // Every blow shows the default spray ("Particles/Blood_Impact_Small").
        hit.hitParticleIsActive = true;
        hit.hitBodyParts = new[] { torso, pelvis, upperRightArm, upperLeftArm, upperRightLeg, lowerRightLeg, rightFoot,
            upperLeftLeg, lowerLeftLeg, leftFoot, lowerRightArm, lowerLeftArm, head }
            .Concat(fistBodies ? new[] { rightFist, leftFist } : Array.Empty<GameObject>()).ToArray();
        var redirector = fighter.AddComponent<Redirector>();
        redirector.hitController = hit;
        foreach (var striker in new[] { rightFist, leftFist, rightFoot, leftFoot, head })
        {
            var hand = striker.AddComponent<Hand>();
            hand.hitController = hit;
            hand.redirector = redirector;
        }
        rightFist.AddComponent<HandContact>();

        var rc = fighter.AddComponent<RagdollCharacter>();
        // Through it a hand knows its fighter follows an animation (a combo's blows all count).
        redirector.ragdollCharacter = rc;
        fighter.AddComponent<ArmClashFilter>();
        rc.PlayerParts = new[] { torso, pelvis, upperRightArm, upperLeftArm, upperRightLeg, lowerRightLeg, rightFoot,
            upperLeftLeg, lowerLeftLeg, leftFoot, comMarker, facingMarker, anchor, lowerRightArm, lowerLeftArm };
        redirector.ragdollCharacter = rc;
        rc.JointParts = new[] { jTorso, jPelvis, jUra, jUla, jUrl, jLrl, jRf, jUll, jLll, jLf, jLra, jLla };
        rc.Head = headRb;
        rc.RightHand = rightFistRb;
        rc.LeftHand = leftFistRb;
        rc.RightLeg = rfRb;
        rc.LeftLeg = lfRb;
        rc.TouchForce = b.TouchForce;
        rc.JumpForce = b.JumpForce;
        rc.TimeStep = b.TimeStep;
        rc.LegsHeight = b.LegsHeight;
        rc.FallFactor = b.FallFactor * s;
        rc.moveSpeed = b.MoveSpeed;
        rc.punchForce = b.PunchForce;
        rc.balanceStrength = b.BalanceStrength;
        rc.legStrength = b.LegStrength;
        rc.coreStrength = b.CoreStrength;
        rc.limbStrength = b.LimbStrength;
        rc.pelvisStrength = b.PelvisStrength;

        // The anchor frames every fighter with a bar and pins the bars over them; the fighter eases it
        // after its shoulder. The framing camera is the scene's (a level may set another framer instead).
        var pin = anchor.AddComponent<CameraTargetAndHbController>();
        pin.cameraMultiTarget = scene.FindObjectOfType<FramingCamera>();
        pin.healthBarOffset = HealthBarOffset;

        AnimatedModelBuilder.Build(fighter, rc);

        fighter.AddComponent<ShapeColor>().Color = look.Body;
        var headColor = head.AddComponent<ShapeColor>();
        headColor.Color = look.Skin;
        headColor.Face = true;
        rightFist.AddComponent<ShapeColor>().Color = look.Skin;
        leftFist.AddComponent<ShapeColor>().Color = look.Skin;
        rightFoot.AddComponent<ShapeColor>().Color = look.Feet;
        leftFoot.AddComponent<ShapeColor>().Color = look.Feet;
        // Markers are not drawn.
        foreach (var marker in new[] { comMarker, facingMarker, anchor }) marker.AddComponent<ShapeColor>().Visible = false;
        fighter.SetActive(true);
        return fighter;
    }

    /// <summary>Turns a part hanging along −y up forward by raise degrees, then towards +x by inward degrees.</summary>
    private static Quaternion ArmTurn(float raiseDegrees, float inwardDegrees)
        => Quaternion.CreateFromAxisAngle(Vector3.UnitY, inwardDegrees * MathX.Deg2Rad) * LegTurn(raiseDegrees * MathX.Deg2Rad);

    /// <summary>Downwards, leaning forward (+z) by the angle.</summary>
    private static Vector3 LegDirection(float lean) => new(0f, -MathF.Cos(lean), MathF.Sin(lean));

    /// <summary>The turn that leans a part hanging along −y forward by the angle.</summary>
    private static Quaternion LegTurn(float lean) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -lean);

    private static GameObject Part(GameObject fighter, string name, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(fighter.Scene, name);
        go.Transform.SetParent(fighter.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        return go;
    }

    /// <summary>A capsule between two joint points; the part's origin is the midpoint.</summary>
    private static GameObject Limb(GameObject fighter, string name, Vector3 from, Vector3 to, Quaternion rotation, float radius)
    {
        var go = Part(fighter, name, (from + to) * 0.5f, rotation);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = Vector3.Distance(from, to) + radius;
        capsule.Direction = 1;
        return go;
    }

    private static GameObject Foot(GameObject fighter, string name, Vector3 ankle, FighterBody b, float s)
    {
        var size = b.FootSize * s;
        var go = Part(fighter, name, new Vector3(ankle.X, size.Y * 0.5f, ankle.Z + b.FootForward * s), Quaternion.Identity);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = new PhysicMaterial { DynamicFriction = b.FootFriction, StaticFriction = b.FootFriction };
        return go;
    }

    private static void IgnoreBetween(GameObject a, GameObject b)
    {
        if (a != b) Physics.IgnoreCollision(a.GetComponent<Collider>()!, b.GetComponent<Collider>()!);
    }

    private static void Box(GameObject go, Vector3 size) => go.AddComponent<BoxCollider>().Size = size;

    private static Rigidbody Body(GameObject go, float mass, FighterBody b)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.InertiaScale = b.InertiaScale;
        return rb;
    }

    /// <summary>How far a limb may be left off its socket after a physics step, in metres.</summary>
    public const float LimbSlack = 0.2f;

    private static ConfigurableJoint Joint(GameObject go, Rigidbody? connected, Vector3 fighterPoint, float lowX, float highX,
        float swingY, float swingZ, float spring, float damper, bool worldJoint = false, Vector3? axis = null, Vector3? secondaryAxis = null)
    {
        var j = go.AddComponent<ConfigurableJoint>();
        j.Axis = axis ?? Vector3.UnitX;
        j.SecondaryAxis = secondaryAxis ?? Vector3.UnitY;
        j.Anchor = go.Transform.InverseTransformPoint(go.Transform.Parent!.TransformPoint(fighterPoint));
        if (worldJoint)
        {
            // Held upright against the world, free to move: the legs carry it, the drive keeps it facing.
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Free;
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Free;
        }
        else
        {
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
            j.LowAngularXLimit = new SoftJointLimit { Limit = lowX };
            j.HighAngularXLimit = new SoftJointLimit { Limit = highX };
            j.AngularYLimit = new SoftJointLimit { Limit = swingY };
            j.AngularZLimit = new SoftJointLimit { Limit = swingZ };
            // A kick's or punch's impulse gives a foot or forearm 80-120 m/s, more than the solver can
            // hold in one step: the limb flew up to 2.7 m off its socket for a third of a second.
            j.ProjectionMode = JointProjectionMode.Position;
            j.ProjectionDistance = LimbSlack;
        }
        j.ConnectedBody = connected;
        // Fix where the joint meets its parent body now, in the parent's frame. Left to configure itself,
        // the joint would re-take that point from the current pose each time a strike changes its
        // motion, and a limb under load (a swung weapon) would ratchet further off its socket each time.
        if (connected != null) j.ConnectedAnchor = connected.Transform.InverseTransformPoint(go.Transform.TransformPoint(j.Anchor));
        var drive = new JointDrive { PositionSpring = spring, PositionDamper = damper, MaximumForce = float.PositiveInfinity };
        j.AngularXDrive = drive;
        j.AngularYZDrive = drive;
        j.TargetRotation = Quaternion.Identity;
        return j;
    }
}
