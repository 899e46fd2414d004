using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// On every jointed body part: while on, eases its object onto one bone of the animated reference
/// model each frame (the body is kinematic then, so only the pose moves it).
/// </summary>
public sealed class RiggedAnimationFollow : Behaviour
{
    private Transform? target;
    private bool followAnim;

    /// <summary>How fast the part closes on its bone, per second (15 means a quarter per frame at 60 fps).</summary>
    private const float FollowRate = 15f;

    public void StartAnimationWithTarget(Transform? target)
    {
        this.target = target;
        followAnim = true;
    }

    public void StopAnimation() => followAnim = false;

    protected override void Update()
    {
        if (!followAnim || target == null) return;
        float t = MathX.Clamp01(FollowRate * Time.DeltaTime);
        var own = Transform;
        var position = own.Position;
        var rotation = MathX.Slerp(own.Rotation, MathX.Euler(target.EulerAngles), t);
        own.SetPositionAndRotation(position + (target.Position - position) * t, rotation);
    }
}
