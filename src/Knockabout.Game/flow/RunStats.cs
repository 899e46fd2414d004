namespace Knockabout.Game;

/// <summary>What a run did, for the --json summary: counted by the level flow as it happens.</summary>
public sealed class RunStats
{
    /// <summary>The level being played (or whose result shows).</summary>
    public int Level;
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
    /// <summary>Finishers completed: combos the level's finisher started that played to their end.</summary>
    public int Combos;
    public int Wins;
    public int Losses;
    /// <summary>Every level result of the run, in order.</summary>
    public readonly List<(int Level, string Outcome)> Results = new();

    /// <summary>"win" once the level was won in this run, else "lose" once it was lost, else "timeout".</summary>
    public string OutcomeOf(int level)
    {
        string outcome = "timeout";
        foreach (var r in Results)
        {
            if (r.Level != level) continue;
            if (r.Outcome == "win") return "win";
            outcome = r.Outcome;
        }
        return outcome;
    }
}
