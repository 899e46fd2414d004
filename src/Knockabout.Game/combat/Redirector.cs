using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Sits on a fighter's top object so that any collider below it can find the fighter that owns it.
/// Both references are set when the fighter is built; it has no behaviour of its own.
/// </summary>
public sealed class Redirector : Behaviour
{
    public RagdollCharacter? ragdollCharacter;
    public HitController? hitController;
}
