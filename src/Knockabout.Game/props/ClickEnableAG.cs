using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Clicking or tapping the object switches its floating on.</summary>
public sealed class ClickEnableAG : Behaviour
{
    protected override void OnMouseDown()
    {
        var ag = GetComponent<AntiGravity>();
        if (ag != null) ag.AntiGravitate = true;
    }
}
