using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// On a health bar: the fighter it belongs to and the damage per kind of fighter, which the bar's
/// state machine reads when it is told to reduce the bar.
/// </summary>
public sealed class HealthTarget : Behaviour
{
    public GameObject? targetCharacter;
    public int playerDamage = 15;
    public int enemyDamage = 15;
    public int bossDamage = 15;
    public bool damageTextIsActive;
}
