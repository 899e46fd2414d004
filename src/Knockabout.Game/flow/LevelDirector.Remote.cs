using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>What the level flow may change from the remote configuration: the title's message and the opponents' strength.</summary>
public sealed partial class LevelDirector
{
    /// <summary>The weakest and strongest the remote configuration may make the opponents.</summary>
    public const float MinStrength = 0.25f, MaxStrength = 4f;

    private float _opponentStrength = 1f;

    public float OpponentStrength => _opponentStrength;

    /// <summary>A line under the level's name on the title.</summary>
    public void SetTitleMessage(string message)
    {
        if (screens != null) screens.TitleMessage.Content = message ?? "";
    }

    /// <summary>Multiplies every opponent's punch force, now and in later waves; a value out of range is kept to it.</summary>
    public void ScaleOpponentStrength(float factor)
    {
        if (!float.IsFinite(factor) || factor <= 0f)
        {
            Debug.LogWarning($"Level flow: opponent strength {factor} is not a positive number; kept at {_opponentStrength}", this);
            return;
        }
        float next = Math.Clamp(factor, MinStrength, MaxStrength);
        float change = next / _opponentStrength;
        _opponentStrength = next;
        foreach (var o in _opponents) Strengthen(o, change);
    }

    private static void Strengthen(HitController? o, float change)
    {
        if (o == null || change == 1f) return;
        var body = o.GetComponent<RagdollCharacter>();
        if (body != null) body.punchForce *= change;
    }
}
