/*
 * Turns one Name=Value text into a changed fighter body: the name is looked up by reflection among
 * FighterBody's public float properties, and the shared boss or standard body is replaced by a
 * copy holding the new value. A refused text returns false with the reason in error, and both
 * bodies stay as they were.
 */
using System.Globalization;
using System.Reflection;
using Knockabout.Game;

namespace Knockabout.Bench.Scenarios;

/// <summary>
/// Tries other body values without a rebuild: <c>--set LegSpring=900</c> changes the standard fighter,
/// <c>--set Boss.Scale=1.1</c> the boss.
/// </summary>
internal static class BodyOverrides
{
    public static bool TryApply(string assignment, out string error)
    {
        error = "";
        int eq = assignment.IndexOf('=');
        // Refuses a missing '=' (-1) and an empty name (0); "Boss.Scale=1.1" gives 10.
        if (eq <= 0) { error = "needs Name=Value"; return false; }
        string name = assignment[..eq];
        bool boss = name.StartsWith("Boss.", StringComparison.Ordinal);
        if (boss) name = name["Boss.".Length..];
        var prop = typeof(FighterBody).GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (prop == null || prop.PropertyType != typeof(float))
        {
            error = $"no number-valued body value named '{name}'";
            return false;
        }
        if (!float.TryParse(assignment[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            error = "the value must be a number";
            return false;
        }
        // SetValue writes into the object it is given, so the copy keeps the current shared body
        // unchanged until the swap.
        var body = (boss ? FighterPrefabs.BossBody : FighterPrefabs.StandardBody) with { };
        prop.SetValue(body, value);
        if (boss) FighterPrefabs.BossBody = body; else FighterPrefabs.StandardBody = body;
        return true;
    }
}
