using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Plays one of its clips, chosen at random, slightly varied in pitch.</summary>
public sealed class PlayRandomSound : FsmStateAction
{
    public string[] clips = Array.Empty<string>();
    public FsmFloat volume = null!;

    public override void Reset() { clips = Array.Empty<string>(); volume = new FsmFloat(1f); }

    public override void Check(FsmCheck check)
    {
        if (clips.Length == 0) check.Fail("clips", "at least one clip name is needed");
    }

    public override void OnEnter()
    {
        Audio.PlayRandom(clips, volume.Value);
        Finish();
    }
}
