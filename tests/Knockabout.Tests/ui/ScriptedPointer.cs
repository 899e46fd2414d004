using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Tests.Ui;

/// <summary>An input device whose pointer the test moves and presses.</summary>
internal sealed class ScriptedPointer : IInputDevice
{
    public Vector2 Position;
    public bool Down;

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = Position;
        frame.MouseButtons[0] = Down;
    }
}
