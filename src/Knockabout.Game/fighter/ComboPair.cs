using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Starts a paired combo: the player's fighter and its opponent play the same combo index, their
/// animated models set face to face at the distance the clips were made for, so the blows of one
/// land where the other reels. Both are handed back by their clips' end events.
/// </summary>
public static class ComboPair
{
    /// <summary>Centre-of-mass distance along the fight line the clips are made for.</summary>
    public const float Distance = 0.8f;

    /// <summary>How far the pair's middle stays from a wall: the victim reels back and leans over.</summary>
    public const float WallClearance = 1.6f;

    /// <param name="halfLength">Half the arena's length along the fight line: the pair is kept that far from the middle less <see cref="WallClearance"/>
    /// (a victim driven into a wall while its bodies are pinned is thrown out of it when they are let go).</param>
    public static void Start(RagdollCharacter player, RagdollCharacter opponent, int index, float halfLength = float.PositiveInfinity)
    {
        player.StartComboAnimation(index);
        opponent.StartComboAnimation(index);
        var p = player.RiggedRagdollAnimation;
        var o = opponent.RiggedRagdollAnimation;
        if (p == null || o == null) return;
        var from = player.CenterOfMass;
        var to = opponent.CenterOfMass;
        float dir = to.Z >= from.Z ? 1f : -1f;
        float middle = 0.5f * (from.Z + to.Z);
        float room = halfLength - WallClearance;
        if (room > 0f) middle = Math.Clamp(middle, -room, room);
        Place(p.Transform, new Vector3(from.X, p.Transform.Position.Y, middle - dir * Distance * 0.5f), dir);
        Place(o.Transform, new Vector3(to.X, o.Transform.Position.Y, middle + dir * Distance * 0.5f), -dir);
    }

    private static void Place(Transform model, Vector3 position, float facing)
        => model.SetPositionAndRotation(position, facing > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));

    /// <summary>The health a fighter has left on its bar, or NaN without a bar.</summary>
    public static float Health(HitController fighter)
    {
        var bar = fighter.healthBarFSM;
        var fsm = bar != null ? bar.GetComponent<StateMachine>() : null;
        return fsm != null && fsm.HasVariable(HitController.HealthVariable) ? fsm.GetFloat(HitController.HealthVariable) : float.NaN;
    }

    /// <summary>What one blow takes off this fighter's bar (15 without a bar that says).</summary>
    public static int OneBlow(HitController fighter)
    {
        var bar = fighter.healthBarFSM;
        var target = bar != null ? bar.GetComponent<HealthTarget>() : null;
        return target != null ? ReduceHealthByTarget.DamageFor(target) : 15;
    }
}
