namespace Knockabout.Game;

/// <summary>What the level flow asks of whoever runs the game (the session): change level, count, quit.</summary>
public interface ILevelHost
{
    /// <summary>Builds the given level in a fresh scene after the current frame.</summary>
    void RequestLevel(int level);
    RunStats Stats { get; }
    /// <summary>A bot plays the player's fighter.</summary>
    bool Autoplay { get; }
    /// <summary>A level ended: "win" or "lose".</summary>
    void ReportOutcome(string outcome);
}
