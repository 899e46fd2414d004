using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Builds a fighter's animated reference model: a twelve-bone rig shaped like the fighter's body,
/// with an <see cref="Animator"/> playing <see cref="FighterAnimations"/> and a
/// <see cref="RagdollAnimationReference"/> naming what each jointed part follows. It hangs below
/// the fighter object (so it comes and goes with it), tagged "RagdollAnimation", and is not drawn.
/// Each bone turns about the joint its part turns about; the transform a part follows is the
/// bone's child "…Mark", placed where the part's own origin sits in the rest pose.
/// </summary>
public static class AnimatedModelBuilder
{
    public const string Tag = "RagdollAnimation";

    /// <summary>The bones, each after its parent, with the joint (index into the fighter's joint table) whose part follows it.</summary>
    public static readonly (string bone, string? parent, int joint)[] Bones =
    {
        ("pelvis", null, 1),
        ("body", "pelvis", 0),
        ("upperArmRight", "body", 2),
        ("lowerArmRight", "upperArmRight", 10),
        ("upperArmLeft", "body", 3),
        ("lowerArmLeft", "upperArmLeft", 11),
        ("upperLegRight", "pelvis", 4),
        ("lowerLegRight", "upperLegRight", 5),
        ("footRight", "lowerLegRight", 6),
        ("upperLegLeft", "pelvis", 7),
        ("lowerLegLeft", "upperLegLeft", 8),
        ("footLeft", "lowerLegLeft", 9),
    };

    public static IReadOnlyCollection<string> BoneNames { get; } = Bones.Select(b => b.bone).ToArray();

    public static GameObject Build(GameObject fighter, RagdollCharacter rc)
    {
        var model = new GameObject(fighter.Scene, "AnimatedModel") { Tag = Tag };
        model.Transform.SetParent(fighter.Transform, false);
        // The model stands where the fighter's centre of mass is over the ground, as it is placed when a move starts.
        var com = RestCentreOfMass(rc);
        model.Transform.LocalPosition = new Vector3(com.X, 0f, com.Z);
        var reference = model.AddComponent<RagdollAnimationReference>();
        var bones = new Dictionary<string, (Transform t, Vector3 pivot, Quaternion turn)>();
        foreach (var (name, parentName, joint) in Bones)
        {
            var jointPart = rc.JointParts[joint];
            var part = jointPart.Transform;
            // Pivot and turn in the fighter's frame (every part is a direct child of it).
            var pivot = part.LocalPosition + Vector3.Transform(jointPart.Anchor, part.LocalRotation);
            var turn = part.LocalRotation;
            var bone = new GameObject(fighter.Scene, name).Transform;
            if (parentName == null)
            {
                bone.SetParent(model.Transform, false);
                bone.LocalPosition = pivot - model.Transform.LocalPosition;
                bone.LocalRotation = turn;
            }
            else
            {
                var (p, parentPivot, parentTurn) = bones[parentName];
                var inverse = Quaternion.Inverse(parentTurn);
                bone.SetParent(p, false);
                bone.LocalPosition = Vector3.Transform(pivot - parentPivot, inverse);
                bone.LocalRotation = Quaternion.Normalize(inverse * turn);
            }
            var mark = new GameObject(fighter.Scene, name + "Mark").Transform;
            mark.SetParent(bone, false);
            mark.LocalPosition = Vector3.Transform(part.LocalPosition - pivot, Quaternion.Inverse(turn));
            bones.Add(name, (bone, pivot, turn));
            SetReference(reference, name, mark);
        }
        var animator = model.AddComponent<Animator>();
        animator.EventReceiver = fighter;
        animator.Controller = FighterAnimations.Controller;
        rc.RiggedRagdollAnimation = model;
        return model;
    }

    /// <summary>The rig's bones in a clip file's terms: rest pose of each in its parent's frame.</summary>
    public static ClipBone[] ClipRig(GameObject model) => Bones.Select(b =>
    {
        var t = model.Transform.FindDeep(b.bone)!;
        return new ClipBone(b.bone, b.parent, t.LocalPosition, t.LocalRotation);
    }).ToArray();

    private static Vector3 RestCentreOfMass(RagdollCharacter rc)
    {
        Vector3 sum = Vector3.Zero;
        float mass = 0f;
        foreach (var j in rc.JointParts)
        {
            float m = j.GetComponent<Rigidbody>()?.Mass ?? 0f;
            sum += m * j.Transform.LocalPosition;
            mass += m;
        }
        return mass > 0f ? sum / mass : Vector3.Zero;
    }

    private static void SetReference(RagdollAnimationReference r, string bone, Transform mark)
    {
        switch (bone)
        {
            case "pelvis": r.pelvis = mark; break;
            case "body": r.body = mark; break;
            case "upperArmRight": r.upperArmRight = mark; break;
            case "upperArmLeft": r.upperArmLeft = mark; break;
            case "lowerArmRight": r.lowerArmRight = mark; break;
            case "lowerArmLeft": r.lowerArmLeft = mark; break;
            case "upperLegRight": r.upperLegRight = mark; break;
            case "upperLegLeft": r.upperLegLeft = mark; break;
            case "lowerLegRight": r.lowerLegRight = mark; break;
            case "lowerLegLeft": r.lowerLegLeft = mark; break;
            case "footRight": r.footRight = mark; break;
            case "footLeft": r.footLeft = mark; break;
        }
    }
}
