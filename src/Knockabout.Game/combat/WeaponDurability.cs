using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>How many landed hits a weapon takes before it breaks; levels set it per weapon. Read by the weapon's state machine.</summary>
public sealed class WeaponDurability : Behaviour
{
    public int hitsToBreak = 5;
}
