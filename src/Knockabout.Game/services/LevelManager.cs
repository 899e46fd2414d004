using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Receives level notifications from the level flow; survives scene changes. Most hooks are left empty on purpose.</summary>
public sealed class LevelManager : Behaviour
{
    [ThreadStatic] public static LevelManager? Instance;

    public int Level;

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    public void OnLevelLoaded(int level) => Level = level;
    public void OnLevelStarted(int level) => Level = level;
    public void OnLevelCompleted(int level) { }
    public void OnLevelFailed(int level) { }
    public void OnLevelRetry(int level) { }
    public void ShowInterstitial() { }
}
