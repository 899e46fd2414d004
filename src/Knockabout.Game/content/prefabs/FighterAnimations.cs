using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The fighters' animation controller (content/animations/fighter.json and the clips it names),
/// read once per process. A bad clip leaves its combo out with an error naming the file; a
/// controller that cannot be read leaves the models without states, and the fight goes on.
/// </summary>
public static class FighterAnimations
{
    public const string ControllerPath = "content/animations/fighter.json";
    public const string PlayerComboTrigger = "PlayerComboF";
    public const string HitComboTrigger = "HitComboF";

    private static readonly Lazy<AnimatorController?> Loaded = new(Load);

    public static AnimatorController? Controller => Loaded.Value;

    /// <summary>The combo indices whose player and victim clips both loaded, in order.</summary>
    public static int[] ComboIndices => _indices ??= FindIndices(Controller);
    private static int[]? _indices;

    internal static int[] FindIndices(AnimatorController? c)
    {
        var found = new List<int>();
        if (c == null) return found.ToArray();
        for (int i = 0; i <= 99; i++)
            if (c.HasTrigger(PlayerComboTrigger + i) && c.HasTrigger(HitComboTrigger + i)) found.Add(i);
        return found.ToArray();
    }

    private static AnimatorController? Load()
    {
        try
        {
            var c = AnimatorController.Load(ControllerPath, AnimatedModelBuilder.BoneNames);
            foreach (var e in c.Errors) Debug.LogError($"{e} (the combo that uses it is left out)");
            return c;
        }
        catch (AnimationDataException e)
        {
            Debug.LogError($"{e.Message} (no combos)");
            return null;
        }
    }
}
