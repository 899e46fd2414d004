namespace Knockabout.Game;

/// <summary>What a run did, for the --json summary: counted by the level flow as it happens.</summary>
public sealed class RunStats
{
    public int Level;
    /// <summary>"win", "lose" or "timeout".</summary>
    public string Outcome = "timeout";
    public long Frames;
    public long PhysicsSteps;
    /// <summary>Hits the player's fighter landed on opponents.</summary>
    public int HitsPlayer;
    /// <summary>Hits opponents landed on the player's fighter.</summary>
    public int HitsEnemy;
    /// <summary>Fighters knocked out (either side).</summary>
    public int Knockouts;
    /// <summary>Times a standing fighter lost its balance and fell.</summary>
    public int Falls;
    /// <summary>Body parts found with a position that is not a finite number.</summary>
    public int NanCount;
    public int Attempts;
    public int Wins;
    public int Losses;
}
