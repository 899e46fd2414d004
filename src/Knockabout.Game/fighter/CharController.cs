using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The abstract character base: nothing derives from it yet, it is kept for the level flow's tooling.</summary>
public abstract class CharController : Behaviour
{
    public bool isAttacking;

    public abstract void Die();
}
