using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// On the level's sound object: plays the clip its state machine picked for a hit. The machine
/// (content/fsm/hit_sounds.json) listens for "Play Random Sound" and chooses one of several thumps.
/// </summary>
public sealed class HitSoundPlayer : Behaviour
{
    public float volume = 0.9f;

    /// <summary>The clip played last and how many were played (for tests and the bench).</summary>
    public string lastClip = "";
    public int played;

    public void PlayClip(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        lastClip = clip;
        played++;
        Audio.Play(clip, volume);
    }
}
