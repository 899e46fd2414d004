using System.Numerics;
namespace Knockabout.Platform;
// TEMPORARY contract stub (fighter branch only).
public class Joystick : Behaviour
{
    public Vector2 Direction { get; set; }
    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;
}
