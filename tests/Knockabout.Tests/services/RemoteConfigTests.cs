/*
 * Tests how remote configuration is loaded at start-up and how state-machine actions read single
 * values from it. FirebaseCheckerTests mostly puts a JSON file behind a real RemoteConfigService,
 * adds a FirebaseChecker and runs frames until a log line or event shows that the start-up work
 * has ended. RemoteConfigActionTests swaps in FakeRemoteConfig and runs one action in a two-state
 * graph for one tick. Create the ServicesScene first in a test: its constructor installs the
 * temporary settings store and the recording services that the assertions read.
 */
using Knockabout.Game;
using Knockabout.Platform;

namespace Knockabout.Tests.Services;

/// <summary>A remote configuration held in memory; null values model a missing service value.</summary>
internal sealed class FakeRemoteConfig : IRemoteConfig
{
    /// <summary>
    /// Ordinal comparison keeps "Mode" and "mode" apart, which StringReaderMatchesKeysExactly
    /// depends on.
    /// </summary>
    public Dictionary<string, string> Values = new(StringComparer.Ordinal);
    /// <summary>
    /// Affects Keys alone; GetValue and ValueCount still answer, so a reader sees the failure only
    /// if it asks for the keys.
    /// </summary>
    public bool ThrowOnRead;
    public Task RegisterDefaultsAsync(IReadOnlyDictionary<string, string> defaults) => Task.CompletedTask;
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
    public Task<bool> ActivateAsync() => Task.FromResult(true);
    public RemoteConfigFetchInfo Info => new(FetchStatus.Success, DateTime.UnixEpoch);
    public int ValueCount => Values.Count;
    public IReadOnlyList<string> Keys => ThrowOnRead ? throw new InvalidOperationException("service gone") : Values.Keys.ToList();
    /// <summary>
    /// An absent key gives empty text with a false flag instead of an exception.
    /// </summary>
    public RemoteConfigValue GetValue(string key) =>
        Values.TryGetValue(key, out var v) ? new RemoteConfigValue(v, true) : new RemoteConfigValue("", false);
}

[Collection("services")]
public class FirebaseCheckerTests
{
    /// <summary>
    /// Starts a checker on a real service that reads the given text from a file in the scene's temp
    /// folder. It runs no frames, so the caller can still act before the chain proceeds.
    /// </summary>
    private static FirebaseChecker StartChecker(ServicesScene s, string remoteJson, out List<string> checkedCalls)
    {
        var file = Path.Combine(s.Dir.Path, "rc.json");
        File.WriteAllText(file, remoteJson);
        s.Hub.RemoteConfig = new RemoteConfigService(file);
        // A lambda can't capture an out parameter, so the list is held in a local and handed out
        // afterwards.
        var calls = new List<string>();
        var checker = new GameObject("Services").AddComponent<FirebaseChecker>();
        // Subscribed before any frame is run, so a check raised during a later tick is not missed.
        checker.OnChecked.Add(() => calls.Add("checked"));
        checkedCalls = calls;
        return checker;
    }

    [Fact]
    public void StartUpRunsItsChainAndAddsTheGroupOnce()
    {
        using var s = new ServicesScene();
        var crash = new RecordingCrash();
        s.Hub.Crash = crash;
        using var cap = new LogCapture();
        var checker = StartChecker(s, """{ "ab_group_name": "alpha", "x": "1" }""", out var calls);
        // The total is the last line of the chain. Waiting for it keeps the assertions below from
        // racing the fetch.
        s.RunUntil(() => cap.Messages.Any(m => m.StartsWith("RemoteConfig Total values")));

        Assert.True(checker.firebaseInitialized);
        Assert.True(s.Rec.CollectionEnabled);
        Assert.True(crash.ReportUncaughtExceptionsAsFatal);
        // Comparing the whole list also fails if the event is raised twice.
        Assert.Equal(new[] { "checked" }, calls);
        var lines = cap.Messages.ToList();
        Assert.Equal("Enabling data collection.", lines[0]);
        Assert.Equal("RemoteConfig configured and ready!", lines[1]);
        Assert.Equal("RemoteConfig -> Fetching data...", lines[2]);
        Assert.Matches(@"^RemoteConfig -> Remote data loaded and ready for use\. Last fetch time .+\.$", lines[3]);
        // A 1970 date would be the Unix epoch and not the time of the fetch just made.
        Assert.DoesNotContain("01/01/1970", lines[3]);
        // Two values, because the JSON holds ab_group_name and x.
        Assert.Equal("RemoteConfig Total values: 2", lines[4]);
        Assert.Equal("alpha", Settings.GetString("lastAddedAbGroupName"));
        // Collection must be switched on before the group is reported, and the exact list rules
        // out further reports.
        Assert.Equal(new[] { "analytics: collection True", "analytics: ab_group action=\"add\" ab_group_name=\"alpha\"" }, s.Rec.Lines);

        // A second start with the same group logs nothing more.
        s.Rec.Lines.Clear();
        new GameObject("Services 2").AddComponent<FirebaseChecker>();
        // The capture still holds the first start's total line, so the second start is finished
        // when the count reaches 2.
        s.RunUntil(() => cap.Messages.Count(m => m.StartsWith("RemoteConfig Total values")) == 2);
        Assert.Equal(new[] { "analytics: collection True" }, s.Rec.Lines);
    }

    [Fact]
    public void AForcedDependencyFailureStartsNothingButStillRaisesChecked()
    {
        using var s = new ServicesScene();
        // Must be replaced before the checker is added, since the checker takes its dependency
        // status from the hub's bootstrap.
        s.Hub.Bootstrap = new LocalServiceBootstrap(DependencyStatus.UnavailableMissing);
        var crash = new RecordingCrash();
        s.Hub.Crash = crash;
        using var cap = new LogCapture();
        var checker = StartChecker(s, """{ "ab_group_name": "alpha" }""", out var calls);
        s.RunUntil(() => calls.Count > 0);
        // The assertions below are about things that must not happen, so further frames give a
        // wrongly started chain time to show itself.
        s.Loop.RunFor(0.2f);
        // Assert.Single returns the only element, so a second error line would fail here too.
        Assert.Equal("Could not resolve all service dependencies: UnavailableMissing", Assert.Single(cap.Of(LogLevel.Error)));
        Assert.False(checker.firebaseInitialized);
        Assert.False(crash.ReportUncaughtExceptionsAsFatal);
        Assert.Empty(s.Rec.Lines);
        Assert.False(Settings.HasKey("lastAddedAbGroupName"));
    }

    [Fact]
    public void AFailedFetchKeepsTheGroupAndTheValuesAndIsLoggedAsAFailure()
    {
        using var s = new ServicesScene();
        using var cap = new LogCapture();
        var file = Path.Combine(s.Dir.Path, "rc.json");
        var cache = Path.Combine(s.Dir.Path, "cache.json");
        // One service instance serves all three starts, so values from a good fetch can outlive a
        // failed one in memory.
        s.Hub.RemoteConfig = new RemoteConfigService(file, cachePath: cache);
        int starts = 0;
        // Rewrites the file, starts another checker and waits for its outcome. Each start ends in
        // one of two messages, total or failure, and the capture accumulates, so after start 3 the
        // count must be 3.
        void Start(string json)
        {
            File.WriteAllText(file, json);
            new GameObject("Services " + ++starts).AddComponent<FirebaseChecker>();
            s.RunUntil(() => cap.Messages.Count(m => m.StartsWith("RemoteConfig Total values") || m.StartsWith("RemoteConfig -> Remote data could not")) == starts);
        }

        Start("""{ "ab_group_name": "alpha", "speed": "3" }""");
        Start("""{ "ab_group_name": """); // broken: a failed fetch
        // Keeps only the lines from the latest fetch onwards; the first start's success message
        // would otherwise break the next assertion.
        var failed = cap.Messages.Skip(cap.Messages.ToList().FindLastIndex(m => m == "RemoteConfig -> Fetching data...")).ToList();
        Assert.DoesNotContain(failed, m => m.Contains("Remote data loaded and ready for use"));
        Assert.Contains(cap.Of(LogLevel.Warning), m => m.StartsWith("RemoteConfig -> Remote data could not be fetched"));
        Assert.Equal("alpha", Settings.GetString("lastAddedAbGroupName"));
        Assert.Equal("3", s.Hub.RemoteConfig.GetValue("speed").StringValue);
        // The group is still stored as alpha after the failed fetch, so this start adds nothing,
        // while speed moves from 3 to 4.
        Start("""{ "ab_group_name": "alpha", "speed": "4" }""");
        // One add over three starts: the failed fetch was not taken as the group having gone,
        // which would have shown as "remove:alpha".
        Assert.Equal(new[] { "add:alpha" }, s.Rec.Events.Where(e => e.Name == "ab_group").Select(e => e.Parameters[0].Text + ":" + e.Parameters[1].Text));

        // The last good values are there at the next start, before any fetch, and a failing fetch keeps them.
        File.WriteAllText(file, "[]");
        // A fresh instance has nothing in memory from earlier fetches, so the "4" read next can
        // only come from the cache file. The source file now holds an array, not an object.
        var next = new RemoteConfigService(file, cachePath: cache);
        Assert.Equal("4", next.GetValue("speed").StringValue);
        // GetResult rethrows the fetch exception itself; Wait or Result would wrap it in an
        // AggregateException and the type check would fail.
        Assert.ThrowsAny<RemoteConfigFetchException>(() => next.FetchAsync(TimeSpan.Zero).GetAwaiter().GetResult());
        Assert.Equal("4", next.GetValue("speed").StringValue);
    }

    /// <summary>
    /// Columns are the remote group, the stored group before and after, and the expected report as
    /// "action:group". A null group means that no setting exists, and a null report means that no
    /// event is sent.
    /// </summary>
    [Theory]
    [InlineData("alpha", null, "alpha", "add:alpha")]     // new group: stored and reported
    [InlineData("", "alpha", null, "remove:alpha")]       // group gone: reported and deleted
    [InlineData("beta", "alpha", "alpha", null)]          // a move between groups is neither stored nor reported
    [InlineData("alpha", "alpha", "alpha", null)]
    [InlineData("", null, null, null)]
    public void GroupTable(string remote, string? stored, string? storedAfter, string? reported)
    {
        using var s = new ServicesScene();
        if (stored != null) Settings.SetString("lastAddedAbGroupName", stored);
        var checker = new GameObject("Services").AddComponent<FirebaseChecker>();
        // Called directly with no frame run, so the result comes from the two group names alone
        // and not from a fetch.
        checker.CheckAbGroupUser(remote);
        // HasKey separates a deleted setting from one that holds an empty string.
        Assert.Equal(storedAfter, Settings.HasKey("lastAddedAbGroupName") ? Settings.GetString("lastAddedAbGroupName") : null);
        var events = s.Rec.Events.Where(e => e.Name == "ab_group").Select(e => e.Parameters[0].Text + ":" + e.Parameters[1].Text).ToList();
        Assert.Equal(reported == null ? Array.Empty<string>() : new[] { reported }, events);
        // ReportEvent can append the stored group to an event with parameters, as the next test
        // shows; that would make three here.
        Assert.All(s.Rec.Events, e => Assert.Equal(2, e.Parameters.Length)); // never an "ab_group" parameter on it
    }

    [Fact]
    public void TheReportingInstanceIsSharedAndNotInTheScene()
    {
        using var s = new ServicesScene();
        var inScene = new GameObject("Services").AddComponent<FirebaseChecker>();
        var shared = FirebaseChecker.GetInstance();
        Assert.Same(shared, FirebaseChecker.GetInstance());
        Assert.NotSame(inScene, shared);
        Assert.Equal("lastAddedAbGroupName", FirebaseChecker.getABGroupPrefsKey());
        // Plain events stay plain even once a group is stored. Only the call with parameters gains
        // the group, giving a=1 ab_group="g".
        shared.ReportEvent("plain");
        Settings.SetString("lastAddedAbGroupName", "g");
        shared.ReportEvent("plain");
        shared.ReportEvent("with", new[] { EventParameter.Of("a", 1L) });
        Assert.Equal(new[] { "analytics: plain", "analytics: plain", "analytics: with a=1 ab_group=\"g\"" }, s.Rec.Lines);
    }

    /// <summary>
    /// The flag starts false, so a test can tell that start-up never set it.
    /// </summary>
    private sealed class RecordingCrash : ICrashReporting
    {
        public bool ReportUncaughtExceptionsAsFatal { get; set; }
    }
}

[Collection("services")]
public class RemoteConfigActionTests
{
    /// <summary>Runs one state holding the action given as JSON, with the machine's variables, and returns the machine.</summary>
    private static StateMachine Run(ServicesScene s, string actionJson, string variablesJson)
    {
        var go = new GameObject("flow");
        var m = go.AddComponent<StateMachine>();
        // With two dollar signs only doubled braces are holes, so single braces stay JSON. The
        // variables arrive without their outer braces, which the template supplies.
        m.Graph = FsmGraph.Parse($$"""
        { "variables": { {{variablesJson}} },
          "states": [ { "name": "Read", "actions": [ {{actionJson}} ], "transitions": { "FINISHED": "Done" } }, { "name": "Done" } ] }
        """, "test.json");
        s.Loop.Tick(1 / 60f);
        Assert.Equal("Done", m.ActiveStateName); // every reader finishes in the frame it was entered
        return m;
    }

    /// <summary>
    /// Builds a scene whose service holds the given pairs; the caller disposes it. With no pairs
    /// the service exists but is empty, which differs from having no service. A repeated key keeps
    /// its last value.
    /// </summary>
    private static ServicesScene WithRemote(params (string k, string v)[] values)
    {
        var s = new ServicesScene();
        var rc = new FakeRemoteConfig();
        foreach (var (k, v) in values) rc.Values[k] = v;
        s.Hub.RemoteConfig = rc;
        return s;
    }

    /// <summary>
    /// Halves round to the even neighbour for an int: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2.
    /// NaN has no int value, so the default 7 is used.
    /// </summary>
    [Theory]
    [InlineData("2.5", "int", 2f)]
    [InlineData("3.5", "int", 4f)]
    [InlineData("-2.5", "int", -2f)]
    [InlineData("2.5", "float", 2.5f)]
    [InlineData("1e3", "float", 1000f)]
    [InlineData("2,5", "float", 7f)]   // not the invariant format: the default "7" is used
    [InlineData("NaN", "int", 7f)]
    public void NumberReader(string remote, string type, float expected)
    {
        using var s = WithRemote(("speed", remote));
        var m = Run(s, """{ "type": "GetRemoteConfigValueAsNumber", "Key": "speed", "DefaultValue": "7", "storeResult": { "var": "out" } }""",
            $$"""  "out": { "type": "{{type}}", "value": 0 } """);
        // The int result is widened to float by the conditional, so one expected column serves
        // both types.
        Assert.Equal(expected, type == "int" ? m.GetInt("out") : m.GetFloat("out"));
    }

    [Theory]
    [InlineData("""  "Key": "absent"  """, "7", 7)]
    [InlineData("""  "Key": null  """, "7", 7)]
    [InlineData("""  "Key": "absent"  """, "not a number", 42)]  // neither parses: the variable is left as it was
    public void NumberReaderFallsBack(string keyJson, string def, int expected)
    {
        // The service holds 3 under a key that no row asks for, so a 3 in the result would mean a
        // wrong lookup. The starting 42 tells an untouched variable from a written default.
        using var s = WithRemote(("speed", "3"));
        var m = Run(s, $$"""{ "type": "GetRemoteConfigValueAsNumber", {{keyJson}}, "DefaultValue": "{{def}}", "storeResult": { "var": "out" } }""",
            """ "out": { "type": "int", "value": 42 } """);
        Assert.Equal(expected, m.GetInt("out"));
    }

    [Fact]
    public void NumberReaderSurvivesAFailingService()
    {
        // GetValue would still return 3 here, so a result of 5 shows that the failure from Keys
        // was caught and the default used. Run also checks that the action finished.
        using var s = WithRemote(("speed", "3"));
        ((FakeRemoteConfig)s.Hub.RemoteConfig!).ThrowOnRead = true;
        var m = Run(s, """{ "type": "GetRemoteConfigValueAsNumber", "Key": "speed", "DefaultValue": "5", "storeResult": { "var": "out" } }""",
            """ "out": { "type": "float", "value": 0 } """);
        Assert.Equal(5f, m.GetFloat("out"));
    }

    /// <summary>
    /// In the first two rows the default is the opposite of the expected result, so falling back to
    /// it would fail.
    /// </summary>
    [Theory]
    [InlineData("yes", false, true)]
    [InlineData("off", true, false)]
    [InlineData(null, true, true)]    // key absent: default
    public void BoolReader(string? remote, bool def, bool expected)
    {
        // Another key is present for the null row, so the default comes from this key being absent
        // and not from an empty service.
        using var s = remote == null ? WithRemote(("other", "1")) : WithRemote(("flag", remote));
        // Spelled out by hand because bool formats as "True", which is not valid JSON.
        var m = Run(s, $$"""{ "type": "GetRemoteConfigValueAsBool", "Key": "flag", "DefaultValue": {{(def ? "true" : "false")}}, "storeResult": { "var": "out" } }""",
            """ "out": { "type": "bool", "value": false } """);
        Assert.Equal(expected, m.GetBool("out"));
    }

    [Fact]
    public void ReadersGiveDefaultsWhileNoValueIsPresent()
    {
        using var s = WithRemote();
        var m = Run(s, """{ "type": "GetRemoteConfigValueAsString", "Key": "ab_group_name", "DefaultValue": "none", "storeResult": { "var": "out" } }""",
            """ "out": { "type": "string", "value": "" } """);
        Assert.Equal("none", m.GetString("out"));
    }

    [Fact]
    public void StringReaderMatchesKeysExactly()
    {
        using var s = WithRemote(("Mode", "hard"));
        var m = Run(s, """{ "type": "GetRemoteConfigValueAsString", "Key": "mode", "DefaultValue": "easy", "storeResult": { "var": "out" } }""",
            """ "out": { "type": "string", "value": "" } """);
        Assert.Equal("easy", m.GetString("out"));
    }

    /// <summary>
    /// The remote column is the whole text stored under "tuning", and the member is looked up
    /// inside it. Broken JSON and an array give the same warning as a missing member; empty text
    /// has its own. A null warning means that none may be logged.
    /// </summary>
    [Theory]
    [InlineData("""{"speed": "3"}""", "speed", "int", "3", null)]
    [InlineData("""{"speed": 3}""", "speed", "int", "3", null)]
    [InlineData("""{"speed": "3"}""", "speed", "string", "3", null)]
    [InlineData("""{"speed": "3"}""", "speed", "bool", "False", null)]   // not a boolean: the text itself is assigned (and reads false)
    [InlineData("""{"on": "true"}""", "on", "bool", "True", null)]
    [InlineData("""{"speed": "fast"}""", "speed", "float", "0", null)]   // "fast" assigned to a float reads 0
    [InlineData("""{"speed": "3"}""", "power", "int", "9", "Remote Config Key not found in the JSON string.")]
    [InlineData("""not json""", "speed", "int", "9", "Remote Config Key not found in the JSON string.")]
    [InlineData("""[1, 2]""", "speed", "int", "9", "Remote Config Key not found in the JSON string.")]
    [InlineData("", "speed", "int", "9", "Remote Config value is empty or null.")]
    public void JsonReader(string remote, string member, string type, string expected, string? warning)
    {
        using var s = WithRemote(("tuning", remote));
        using var cap = new LogCapture();
        // Starting at 9 separates the cases: a failed lookup leaves 9, while "fast" really is
        // assigned and turns the float into 0.
        var initial = type switch { "int" => "9", "float" => "9", "bool" => "false", _ => "\"9\"" };
        var m = Run(s, $$"""{ "type": "GetRemoteConfigJsonValueByKey", "remoteConfigKey": "tuning", "jsonKey": "{{member}}", "value": { "var": "out" } }""",
            $$""" "out": { "type": "{{type}}", "value": {{initial}} } """);
        // Results are compared as text, hence "True" and "False" with capitals. The invariant
        // culture keeps numbers the same on every machine.
        string got = type switch
        {
            "int" => m.GetInt("out").ToString(System.Globalization.CultureInfo.InvariantCulture),
            "float" => m.GetFloat("out").ToString(System.Globalization.CultureInfo.InvariantCulture),
            "bool" => m.GetBool("out").ToString(),
            _ => m.GetString("out"),
        };
        Assert.Equal(expected, got);
        Assert.Equal(warning == null ? Array.Empty<string>() : new[] { warning }, cap.Of(LogLevel.Warning));
    }

    [Fact]
    public void ReadyMeansTheServiceExistsEvenWithoutValues()
    {
        // The variable starts at the opposite of the expected answer in both halves, so an action
        // that wrote nothing would fail.
        using var s = WithRemote();
        var m = Run(s, """{ "type": "IsRemoteConfigReady", "storeResult": { "var": "ready" } }""", """ "ready": { "type": "bool", "value": false } """);
        Assert.True(m.GetBool("ready"));

        // This scene never sets RemoteConfig. It is disposed before the first one, so the settings
        // stores are released in reverse order.
        using var s2 = new ServicesScene();
        var m2 = Run(s2, """{ "type": "IsRemoteConfigReady", "storeResult": { "var": "ready" } }""", """ "ready": { "type": "bool", "value": true } """);
        Assert.False(m2.GetBool("ready"));
    }
}
