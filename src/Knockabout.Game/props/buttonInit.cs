/*
 * Finds the object's AntiGravity at start, then polls the keyboard each frame.
 */
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>The space bar pushes the object up.</summary>
public sealed class buttonInit : Behaviour
{
    public AntiGravity? antiGravity;

    protected override void Start() => antiGravity = GetComponent<AntiGravity>();

    protected override void Update()
    {
        // The setter ignores a press while a push is under way.
        if (antiGravity != null && Input.GetKeyDown(KeyCode.Space)) antiGravity.StartPush = true;
    }
}
