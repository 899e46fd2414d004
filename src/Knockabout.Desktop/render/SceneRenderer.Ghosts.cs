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

    // Kept between frames: the view draws every frame without making garbage.
    private readonly List<RagdollAnimationReference> _models = new();
    private readonly Knockabout.Platform.Transform?[] _marks = new Knockabout.Platform.Transform?[12];

    private void DrawAnimatedModels(Scene scene)
    {
        // Over the bodies, not inside them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var r in scene.FindObjectsOfType(_models))
        {
            // Idle, a model stands where its fighter was placed: only a playing one says anything.
            if (!r.GameObject.ActiveInHierarchy || r.GetComponent<Animator>() is not { IsIdle: false }) continue;
            _marks[0] = r.pelvis; _marks[1] = r.body; _marks[2] = r.upperArmRight; _marks[3] = r.upperArmLeft;
            _marks[4] = r.lowerArmRight; _marks[5] = r.lowerArmLeft; _marks[6] = r.upperLegRight; _marks[7] = r.upperLegLeft;
            _marks[8] = r.lowerLegRight; _marks[9] = r.lowerLegLeft; _marks[10] = r.footRight; _marks[11] = r.footLeft;
            foreach (var mark in _marks)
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
        // Holds no scene's objects once drawn.
        _models.Clear();
        Array.Clear(_marks);
    }
}
