namespace Knockabout.Game;

/// <summary>
/// Tells when a fighter has fallen. Lying on the ground, the down test (upper body not clearly above
/// the pelvis) flickers as the limbs settle and the fighter tries to rise; counted as it was, one fall
/// read as ten. A fall counts again only after the fighter has stood for a moment.
/// </summary>
public struct FallCounter
{
    /// <summary>How long a fighter must stand before going down counts as another fall.</summary>
    public const float StandSeconds = 0.5f;

    private bool _down;
    private float _upSince;

    /// <summary>Starts down or standing; a fighter standing at the start has stood long enough.</summary>
    public FallCounter(bool down)
    {
        _down = down;
        _upSince = float.NegativeInfinity;
    }

    /// <summary>Feeds this frame's down test at game time <paramref name="now"/>; true on a new fall.</summary>
    public bool Step(bool fallen, float now)
    {
        if (!fallen)
        {
            if (_down) { _down = false; _upSince = now; }
            return false;
        }
        if (_down) return false;
        _down = true;
        return now - _upSince >= StandSeconds;
    }
}
