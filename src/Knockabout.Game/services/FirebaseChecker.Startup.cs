/*
 * Runs the start-up chain: dependency check, then analytics, remote configuration and crash
 * reporting, then a remote fetch whose activated values decide the player's stored A/B group. Each
 * asynchronous step continues on the main thread and starts the next one. The group written to
 * Settings here is what the reporting half appends to later events.
 */
using Knockabout.Platform;

namespace Knockabout.Game;

public sealed partial class FirebaseChecker
{
    /// <summary>Raised once the service check has ended, whatever its outcome.</summary>
    public readonly List<Action> OnChecked = new();

    /// <summary>
    /// Set on the scene component that ran the start-up, not on the separate instance GetInstance()
    /// creates; it stays false when the check does not end in Available.
    /// </summary>
    public bool firebaseInitialized;

    private ServiceHub Hub => GameObject.Scene.GetSystem<ServiceHub>();

    protected override void Start()
    {
        Hub.Bootstrap.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(task =>
        {
            // Reading Result of a failed or cancelled task would throw, so both are mapped to
            // UnavailableOther and the listeners below still run.
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available)
            {
                InitializeAnalytics();
                InitializeRemoteConfig();
                InitializeCrashlytics();
            }
            else
            {
                Debug.LogError("Could not resolve all service dependencies: " + status);
            }
            // Iterates over a copy, so a listener may add or remove entries. Remote values may not
            // have arrived yet, as InitializeRemoteConfig only starts its work.
            foreach (var listener in OnChecked.ToArray()) listener();
        });
    }

    public void InitializeAnalytics()
    {
        firebaseInitialized = true;
        Debug.Log("Enabling data collection.");
        Hub.Analytics.SetCollectionEnabled(true);
    }

    public void InitializeRemoteConfig()
    {
        var rc = Hub.RemoteConfig;
        if (rc == null)
        {
            Debug.LogWarning("Remote configuration is not available; remote values keep their defaults.");
            return;
        }
        // No defaults are supplied. The fetch waits for this registration to end but does not look
        // at its outcome.
        rc.RegisterDefaultsAsync(new Dictionary<string, string>()).ContinueWithOnMainThread(_ =>
        {
            Debug.Log("RemoteConfig configured and ready!");
            FetchDataAsync();
        });
    }

    public void InitializeCrashlytics() => Hub.Crash.ReportUncaughtExceptionsAsFatal = true;

    /// <summary>Never called; kept for push messaging.</summary>
    public void InitializeMessaging() { }

    public Task FetchDataAsync()
    {
        Debug.Log("RemoteConfig -> Fetching data...");
        var rc = Hub.RemoteConfig;
        if (rc == null) return Task.CompletedTask;
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        fetch.ContinueWithOnMainThread(FetchComplete);
        // Returns the fetch itself, not its continuation, so awaiting it does not guarantee that
        // FetchComplete has activated the values.
        return fetch;
    }

    public void FetchComplete(Task fetch)
    {
        var rc = Hub.RemoteConfig;
        if (rc == null) return;
        var info = rc.Info;
        // A failed fetch brought nothing: the values and the A/B group held before stay, and the
        // log says it failed (the service has logged why).
        if (!fetch.IsCompletedSuccessfully || info.LastFetchStatus == FetchStatus.Failure)
        {
            // A task that completed while the service reports Failure has no exception, hence the
            // "no values" text.
            var why = fetch.Exception?.InnerException?.Message ?? "no values";
            Debug.LogWarning($"RemoteConfig -> Remote data could not be fetched ({why}); keeping the {rc.ValueCount} values and the A/B group held before.");
            return;
        }
        // The group is read only after activation has ended, because fetched values take effect
        // through it.
        rc.ActivateAsync().ContinueWithOnMainThread(activation =>
        {
            _ = activation.Exception;
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "RemoteConfig -> Remote data loaded and ready for use. Last fetch time {0}.", info.FetchTime));
            Debug.Log("RemoteConfig Total values: " + rc.ValueCount);
            CheckAbGroupUser(rc.GetValue("ab_group_name").StringValue);
        });
    }

    /// <summary>
    /// The first group sticks: with "a" stored, a remote "b" changes nothing. Only an empty remote
    /// name removes it, after which a new one can be stored.
    /// </summary>
    public void CheckAbGroupUser(string abGroupName)
    {
        abGroupName ??= "";
        bool stored = Settings.HasKey(AbGroupPrefsKey);
        if (abGroupName.Length > 0 && !stored)
        {
            Settings.SetString(AbGroupPrefsKey, abGroupName);
            Settings.Save();
            AbGroupAction("add", abGroupName);
        }
        else if (abGroupName.Length == 0 && stored)
        {
            // Logged before the key is deleted, since the event needs the name still held there.
            AbGroupAction("remove", Settings.GetString(AbGroupPrefsKey, ""));
            Settings.DeleteKey(AbGroupPrefsKey);
            Settings.Save();
        }
    }

    /// <summary>Straight to the service: no "ab_group" parameter is appended here.</summary>
    public void AbGroupAction(string action, string abGroupName) =>
        Hub.Analytics.LogEvent("ab_group", EventParameter.Of("action", action), EventParameter.Of("ab_group_name", abGroupName));
}
