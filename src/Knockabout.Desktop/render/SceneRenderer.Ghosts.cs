using Knockabout.Game;
using Knockabout.Platform;
using Raylib_cs;
using static Knockabout.Desktop.RlSpace;
using RColor = Raylib_cs.Color;

namespace Knockabout.Desktop;

// The --ghost view: each fighter's animated reference model while it plays a clip, drawn see-through over the fight.
internal sealed partial class SceneRenderer
{
    private static readonly RColor GhostColor = new(120, 220, 255, 110);
    private static readonly RColor GhostBoneColor = new(180, 240, 255, 200);

    /// <summary>Draw the animated reference models (a debugging view).</summary>
    public bool DrawGhosts { get; set; }

    private static void DrawAnimatedModels(Scene scene)
    {
        // Over the bodies, not inside them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var r in scene.FindObjectsOfType<RagdollAnimationReference>())
        {
            // Idle, a model stands where its fighter was placed: only a playing one says anything.
            if (!r.GameObject.ActiveInHierarchy || r.GetComponent<Animator>() is not { IsIdle: false }) continue;
            foreach (var mark in new[] { r.pelvis, r.body, r.upperArmRight, r.upperArmLeft, r.lowerArmRight, r.lowerArmLeft,
                r.upperLegRight, r.upperLegLeft, r.lowerLegRight, r.lowerLegLeft, r.footRight, r.footLeft })
            {
                if (mark == null) continue;
                // From the bone's pivot (the joint) through the part's centre and as far again: the limb's line.
                var pivot = mark.Parent != null ? mark.Parent.Position : mark.Position;
                var end = mark.Position + (mark.Position - pivot);
                Raylib.DrawLine3D(ToRl(pivot), ToRl(end), GhostBoneColor);
                Raylib.DrawSphere(ToRl(mark.Position), 0.06f, GhostColor);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }
}
