using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>On the animated reference model: names the bones the fighter's twelve jointed parts follow.</summary>
public sealed class RagdollAnimationReference : Behaviour
{
    public Transform? pelvis;
    public Transform? body;
    public Transform? upperArmRight;
    public Transform? upperArmLeft;
    public Transform? lowerArmRight;
    public Transform? lowerArmLeft;
    public Transform? upperLegRight;
    public Transform? upperLegLeft;
    public Transform? lowerLegRight;
    public Transform? lowerLegLeft;
    public Transform? footRight;
    public Transform? footLeft;

    /// <summary>Puts the model under the fighter's centre-of-mass marker; it keeps its own height and rotation.</summary>
    public void SetRiggedModelPosition(Transform? playerCOM)
    {
        if (playerCOM == null) return;
        var com = playerCOM.Position;
        Transform.Position = new System.Numerics.Vector3(com.X, Transform.Position.Y, com.Z);
    }
}
