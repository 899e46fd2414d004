/*
 * Holds what the service and ad tests share: a collection that turns parallel runs off, a state
 * action that leaves a trace, a temporary folder and an in-memory recorder. RecordingServices
 * implements five service interfaces in one object, and ServicesScene puts that one instance in
 * the matching hub slots. Calls to different services therefore land in a single Lines list, where
 * a test can check their order across services.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Services;

/// <summary>Service and ad tests share process-wide instances (AnalyticsEvents.Instance, …), so they run one at a time.</summary>
[CollectionDefinition("services", DisableParallelization = true)]
public sealed class ServicesCollection { }

/// <summary>A state action that notes its label when its state is entered (which events reached a machine).</summary>
public sealed class RecordLabel : FsmStateAction
{
    /// <summary>
    /// Static, so entries carry over from one test to the next; clear it before asserting on it.
    /// </summary>
    public static readonly List<string> Seen = new();
    public string label = "";
    public override void Reset() => label = "";
    public override void OnEnter() { Seen.Add(label); Finish(); }
}

public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The property initializer runs before this body, so the unique name is already fixed when the
    /// folder is created.
    /// </summary>
    public TempDir() => System.IO.Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knockabout-test-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        // A locked or protected file may leave the folder behind, but it doesn't turn a passing
        // test into a failing one.
        try { System.IO.Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records every report in call order, as "service: name p=v …" lines and as structured calls.</summary>
public sealed class RecordingServices : IEventAnalytics, IProgressionAnalytics, IAttribution, IWebRequests, ILinkOpener
{
    public readonly List<string> Lines = new();
    public readonly List<(string Name, EventParameter[] Parameters)> Events = new();
    public readonly List<AdRevenueRecord> Revenue = new();
    public readonly List<string> OpenedLinks = new();
    public bool CollectionEnabled;
    public bool Initialized;
    /// <summary>Web results handed out in order; each completes when its source is set.</summary>
    public readonly Queue<TaskCompletionSource<WebResult>> WebReplies = new();
    public readonly List<string> WebRequests = new();

    public void SetCollectionEnabled(bool enabled) { CollectionEnabled = enabled; Lines.Add($"analytics: collection {enabled}"); }
    /// <summary>
    /// Goes through the other overload, so events without parameters are also found in Events, with
    /// an empty array.
    /// </summary>
    public void LogEvent(string name) => LogEvent(name, Array.Empty<EventParameter>());
    public void LogEvent(string name, params EventParameter[] parameters)
    {
        // Copied, so a caller that reuses its array can't change what was recorded.
        Events.Add((name, parameters.ToArray()));
        // TrimEnd drops the space left when there are no parameters, giving "analytics: plain".
        Lines.Add(("analytics: " + name + " " + EventStore.FormatParameters(parameters)).TrimEnd());
    }

    public void Initialize() { Initialized = true; Lines.Add("progression: initialize"); }
    /// <summary>
    /// Optional parts are left out only when null, so a score of 0 is still written as " score=0".
    /// </summary>
    public void AddProgressionEvent(ProgressionStatus status, string progression1, string? progression2 = null, int? score = null) =>
        Lines.Add($"progression: {status} {progression1}{(progression2 != null ? " " + progression2 : "")}{(score.HasValue ? " score=" + score : "")}");
    public void AddDesignEvent(string eventId) => Lines.Add("design: " + eventId);
    public void AddAdEvent(AdEventAction action, AdEventType adType, string adNetwork, string placement) =>
        Lines.Add($"progression ad: {action} {adType} {adNetwork} {placement}");

    public void TrackEvent(string eventToken) => Lines.Add("attribution: " + eventToken);
    public void SetPushToken(string pushToken) => Lines.Add("attribution push token");
    public void TrackAdRevenue(AdRevenueRecord record)
    {
        Revenue.Add(record);
        Lines.Add($"attribution revenue: {record.Source} {record.Revenue} {record.Currency} {record.AdRevenueNetwork} {record.AdRevenueUnit} {record.AdRevenuePlacement}");
    }

    public Task<WebResult> GetAsync(string url)
    {
        // A queued reply stays pending until the test sets its source; with an empty queue the
        // answer is complete at once.
        WebRequests.Add(url);
        if (WebReplies.Count > 0) return WebReplies.Dequeue().Task;
        return Task.FromResult(new WebResult(false, 200, null));
    }

    public bool OpenUrl(string url) { OpenedLinks.Add(url); return true; }

    /// <summary>
    /// Evaluated on each enumeration, so lines added after the call are seen too.
    /// </summary>
    public IEnumerable<string> Of(string prefix) => Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
