using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// Starts the remote services and derives the player's A/B group (start-up half), and passes every
/// event-analytics report on with the stored A/B group appended (reporting half). The shared
/// reporting instance is made on first use and never placed in the scene.
/// </summary>
public sealed partial class FirebaseChecker : Behaviour
{
    private const string AbGroupPrefsKey = "lastAddedAbGroupName";

    [ThreadStatic] private static FirebaseChecker? instance;

    public static FirebaseChecker GetInstance()
    {
        if (instance == null) instance = new FirebaseChecker();
        return instance;
    }

    /// <summary>Logs the event with "ab_group" = the stored group as its last parameter when one is stored.</summary>
    public void ReportEvent(string eventName, EventParameter[] parameters)
    {
        parameters ??= Array.Empty<EventParameter>();
        var group = getABGroupPrefsValue();
        if (group.Length > 0)
        {
            var grown = new EventParameter[parameters.Length + 1];
            Array.Copy(parameters, grown, parameters.Length);
            grown[^1] = EventParameter.Of("ab_group", group);
            parameters = grown;
        }
        ServiceHub.Current.Analytics.LogEvent(eventName, parameters);
    }

    /// <summary>Logs the event without parameters (and without the A/B group).</summary>
    public void ReportEvent(string eventName) => ServiceHub.Current.Analytics.LogEvent(eventName);

    public static string getABGroupPrefsValue() => Settings.GetString(AbGroupPrefsKey, "");

    public static string getABGroupPrefsKey() => AbGroupPrefsKey;
}
