/*
 * Checks the settings that reach the game from outside: remote config, which is fetched and then
 * activated as two separate steps, and the build settings file with its override in the data
 * directory. Fetches run against a file, a bare TCP listener or a local server that misbehaves on
 * purpose, and a failed one must leave the active values alone. Settings are parsed key by key, so
 * a bad value is reported and only that key falls back. Two smaller tests cover opening links and
 * masking secrets in text.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Knockabout.Bench.Reliability;
using Knockabout.Platform;

namespace Knockabout.Tests.Services;

[Collection("services")]
public class RemoteConfigServiceTests
{
    /// <summary>
    /// The accepted words are matched without regard to case. A word that is not known, such as
    /// "maybe", reads as false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("1", true)] [InlineData("true", true)] [InlineData("T", true)] [InlineData("YES", true)]
    [InlineData("y", true)] [InlineData("On", true)]
    [InlineData("0", false)] [InlineData("false", false)] [InlineData("f", false)] [InlineData("No", false)]
    [InlineData("n", false)] [InlineData("off", false)] [InlineData("", false)] [InlineData("maybe", false)]
    public void BooleanReading(string text, bool expected) => Assert.Equal(expected, RemoteConfigRules.ReadBool(text));

    /// <summary>
    /// A fetch only sets the new values aside, so the count stays 0 until ActivateAsync swaps them
    /// in. That call returns true only if there was something new to take over.
    /// </summary>
    [Fact]
    public async Task FetchedValuesCountOnlyOnceActivated()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "rc.json");
        File.WriteAllText(file, """{ "ab_group_name": "alpha", "speed": 2.5, "on": true, "nested": {"a": "1"} }""");
        var rc = new RemoteConfigService(file);
        Assert.Equal(FetchStatus.NoFetchYet, rc.Info.LastFetchStatus);
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(0, rc.ValueCount);
        Assert.False(rc.GetValue("ab_group_name").Exists);
        Assert.True(await rc.ActivateAsync());
        Assert.False(await rc.ActivateAsync()); // nothing new
        Assert.Equal(4, rc.ValueCount);
        // The keys come back sorted, not in the order of the file, which starts with
        // ab_group_name, speed.
        Assert.Equal(new[] { "ab_group_name", "nested", "on", "speed" }, rc.Keys);
        Assert.Equal("2.5", rc.GetValue("speed").StringValue);
        Assert.True(rc.GetValue("on").BooleanValue);
        // A nested object is handed out as its raw JSON text, inner space included.
        Assert.Equal("""{"a": "1"}""", rc.GetValue("nested").StringValue);
        Assert.Equal(FetchStatus.Success, rc.Info.LastFetchStatus);
    }

    [Fact]
    public async Task FetchesOverHttpAndReportsAFailedFetch()
    {
        // Port 0 lets the system pick a free port, which is read back once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var served = Task.Run(async () =>
        {
            // Serves exactly two connections, one for each fetch: first valid JSON, then a body
            // that does not parse. The reply closes the connection, so the second fetch has to
            // open a new one.
            for (int i = 0; i < 2; i++)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buf = new byte[1024];
                // One read may bring only part of the request, so reading goes on to the blank
                // line that ends the headers, or until the client closes.
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buf);
                    if (n == 0) break;
                    request.Append(Encoding.ASCII.GetString(buf, 0, n));
                }
                var body = i == 0 ? """{"interstitial_level_frequency":"3"}""" : "not json";
                // Content-Length counts bytes; the string length serves here because both bodies
                // are plain ASCII.
                var reply = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
            }
        });
        try
        {
            var rc = new RemoteConfigService($"http://127.0.0.1:{port}/config.json", new HttpClient());
            await rc.FetchAsync(TimeSpan.Zero);
            await rc.ActivateAsync();
            Assert.Equal("3", rc.GetValue("interstitial_level_frequency").StringValue);

            // The second reply has status 200 as well, so it is the unreadable body that makes the
            // fetch fail.
            await Assert.ThrowsAnyAsync<RemoteConfigFetchException>(() => rc.FetchAsync(TimeSpan.Zero));
            Assert.Equal(FetchStatus.Failure, rc.Info.LastFetchStatus);
            Assert.Equal("3", rc.GetValue("interstitial_level_frequency").StringValue); // the active values stay
            // Awaiting the server task brings out an exception thrown in it, which would otherwise
            // go unnoticed.
            await served;
        }
        finally { listener.Stop(); }
    }

    /// <summary>
    /// Each case gives the bad answer and a piece of the message expected for it. The first request
    /// gets a good answer in all cases, so there is an active value that the failure could damage.
    /// </summary>
    [Theory]
    [InlineData("status 500", "answered 500")]
    [InlineData("huge, announced", "over the limit")]
    [InlineData("endless, unannounced", "over the limit")]
    [InlineData("no answer", "within 1 s")]
    [InlineData("redirect loop", "answered 302")]
    public async Task AFetchIsHeldToASizeAndATimeAndAFailureChangesNothing(string answer, string reason)
    {
        int request = 0;
        using var server = new LocalServer(async (r, s, c) =>
        {
            // Requests may be handled on different threads, hence the interlocked count.
            if (Interlocked.Increment(ref request) == 1) { await LocalServer.Reply(s, 200, """{"speed": "3"}""", c); return; }
            switch (answer)
            {
                case "status 500": await LocalServer.Reply(s, 500, "{}", c); break;
                // The filler alone is as long as the limit; the JSON around it adds 9 bytes and
                // takes the body over.
                case "huge, announced": await LocalServer.Reply(s, 200, "{\"k\": \"" + new string('a', RemoteConfigService.MaxBodyBytes) + "\"}", c); break;
                case "endless, unannounced":
                    // No Content-Length is sent, so the size can be noticed only while reading.
                    // The endless writing stops when the client hangs up or the token is
                    // cancelled.
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n{\"k\": \""), c);
                    var block = new byte[65536];
                    Array.Fill(block, (byte)'a');
                    while (true) await s.WriteAsync(block, c);
                // Far longer than the 1 s timeout given to the service below.
                case "no answer": await Task.Delay(TimeSpan.FromSeconds(30), c); break;
                // The redirect points back to the requested path, so following it never leads to a
                // final answer.
                default: await LocalServer.Reply(s, 302, "", c, $"Location: {r.Path}\r\n"); break;
            }
        });
        server.Up();
        using var cap = new LogCapture();
        var rc = new RemoteConfigService(server.Url("/config.json"), new HttpClient(), timeout: TimeSpan.FromSeconds(1));
        await rc.FetchAsync(TimeSpan.Zero);
        await rc.ActivateAsync();

        // The outer limit of 20 s makes the test fail, not hang, if the service's own timeout does
        // not take effect.
        var e = await Assert.ThrowsAsync<RemoteConfigFetchException>(() => rc.FetchAsync(TimeSpan.Zero)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains(reason, e.Message);
        Assert.Equal(FetchStatus.Failure, rc.Info.LastFetchStatus);
        // The failed fetch left nothing waiting, so there is nothing to activate and speed keeps
        // the 3 from the first answer.
        Assert.False(await rc.ActivateAsync());
        Assert.Equal("3", rc.GetValue("speed").StringValue);
        server.Down();
    }

    [Fact]
    public async Task ShippedFileParses()
    {
        var rc = new RemoteConfigService(LocalServices.ShippedRemoteConfigPath);
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.True(await rc.ActivateAsync());
        Assert.Contains("ab_group_name", rc.Keys);
    }
}

/// <summary>
/// Covers how BuildSettings reads, checks and describes its values, and the two helpers for links
/// and secrets. LogCapture collects the logged errors, so tests can check the wording and also that
/// nothing else was reported.
/// </summary>
[Collection("services")]
public class BuildSettingsTests
{
    [Fact]
    public void ShippedSettingsAreComplete()
    {
        using var cap = new LogCapture();
        var s = BuildSettings.Load(BuildSettings.DefaultPath);
        Assert.Empty(s.Problems);
        Assert.Equal(86, s.AdSdkKey.Length);
        Assert.All(BuildSettings.TokenSettings, t => Assert.True(StoredAttribution.IsValidToken(s.TokenByName(t))));
        Assert.Equal("", s.CollectorUrl);
        // The summary may be shown or logged, so the key, the ad unit and the token must not
        // appear in it.
        var summary = s.Describe();
        Assert.DoesNotContain(s.AdSdkKey, summary);
        Assert.DoesNotContain(s.RewardedAdUnitId, summary);
        Assert.DoesNotContain(s.TokenLevel10Start, summary);
    }

    /// <summary>
    /// Each text has one fault and must give exactly one error that names the key by its path, or
    /// the fault itself if the JSON as a whole is unusable. Where a secret is given, its value must
    /// not be in the message. The number 1e39 is beyond the range of a float and is still reported
    /// as it was written.
    /// </summary>
    [Theory]
    [InlineData("""{"ad_sdk_key": "short-secret-value"}""", "ad_sdk_key", "short-secret-value")]
    [InlineData("""{"token_level_20_start": "ABCDEF"}""", "token_level_20_start", "ABCDEF")]
    [InlineData("""{"rewarded_ad_unit_id": 12}""", "rewarded_ad_unit_id", null)]
    [InlineData("""{"connection_probe_url": "ftp://host/"}""", "connection_probe_url", null)]
    [InlineData("""{"services_dependency_status": "Broken"}""", "services_dependency_status", null)]
    [InlineData("""{"ad_network": {"fill_rate": 2}}""", "ad_network.fill_rate", null)]
    [InlineData("""{"ad_network": {"diagnostics": "yes"}}""", "ad_network.diagnostics", null)]
    [InlineData("""[1, 2]""", "expected an object", null)]
    [InlineData("""{"colector_url": "http://x/"}""", "colector_url: unknown field", null)]
    [InlineData("""{"ad_network": {"fill_rate": 1e39}}""", "ad_network.fill_rate: must be between 0 and 1, got 1e39", null)]
    [InlineData("""{"ad_sdk_key": """, "not valid JSON", null)]
    [InlineData("""{"remote_config_timeout_seconds": -5}""", "remote_config_timeout_seconds: must be between 1 and 120, got -5", null)]
    public void BadValuesAreNamedNotEchoedWhenSecret(string json, string named, string? secret)
    {
        using var cap = new LogCapture();
        var s = BuildSettings.Parse(json, "settings.json");
        var error = Assert.Single(cap.Of(LogLevel.Error));
        Assert.StartsWith("settings.json: ", error);
        Assert.Contains(named, error);
        if (secret != null) Assert.DoesNotContain(secret, error);
        Assert.Equal("", s.ConnectionProbeUrl);
        // The default fill rate stays in force, also in the cases that tried to set 2 or 1e39.
        Assert.Equal(0.9f, s.AdNetwork.FillRate);
    }

    // Like levels and gestures: every problem of the file, each with its JSON path; the good keys still apply.
    [Fact]
    public void EveryBadKeyIsReportedAndTheGoodOnesStillApply()
    {
        using var cap = new LogCapture();
        var s = BuildSettings.Parse("""
            { "ad_sdk_key": 7, "store_package_id": "com.example.game", "token_level_10_start": "toolong1",
              "ad_network": { "fill_rate": -1, "diagnostics": true, "speed": 2 } }
            """, "settings.json");
        // The problems come in the order of the file, nested keys with their full path. The
        // rejected token is 8 characters long where 6 are expected, and neither it nor the key is
        // quoted, while the harmless -1 is.
        Assert.Equal(new[]
        {
            "settings.json: ad_sdk_key: expected 86 letters, digits, '_' or '-', found a number; using the default",
            "settings.json: token_level_10_start: expected 6 lower-case letters or digits; using the default",
            "settings.json: ad_network.fill_rate: must be between 0 and 1, got -1; using the default",
            "settings.json: ad_network.speed: unknown field (expected one of load_delay_min, load_delay_max, fill_rate, auto_close_after, diagnostics); using the default",
        }, s.Problems);
        // The good keys next to the bad ones are taken over, and the fill rate of -1 gives way to
        // the default.
        Assert.Equal(("com.example.game", true, 0.9f), (s.StorePackageId, s.AdNetwork.Diagnostics, s.AdNetwork.FillRate));
    }

    [Fact]
    public void TheDataDirectoryOverrideWinsKeyByKeyAndABadValueKeepsTheShippedOne()
    {
        // The override file names only three keys. Two are taken over, the file address for the
        // probe is refused, and keys it does not mention keep the shipped value.
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, BuildSettings.OverrideFileName), """
            { "collector_url": "http://127.0.0.1:9/ingest", "connection_probe_url": "file:///etc/passwd",
              "ad_network": { "fill_rate": 0.5 } }
            """);
        using var cap = new LogCapture();
        var shipped = BuildSettings.Load(BuildSettings.DefaultPath);
        var s = BuildSettings.LoadFor(dir.Path);

        Assert.Equal("http://127.0.0.1:9/ingest", s.CollectorUrl);
        Assert.Equal(shipped.ConnectionProbeUrl, s.ConnectionProbeUrl);
        Assert.Equal(shipped.AdSdkKey, s.AdSdkKey);
        Assert.Equal(0.5f, s.AdNetwork.FillRate);
        Assert.Equal(shipped.AdNetwork.LoadDelayMax, s.AdNetwork.LoadDelayMax);
        // The capture spans both loads, so a single error also shows that the shipped file gave
        // none.
        var error = Assert.Single(cap.Of(LogLevel.Error));
        Assert.StartsWith(BuildSettings.OverrideFileName + ": connection_probe_url", error);
        // The override lands on a copy: the shipped settings the hubs of other scenes share keep theirs.
        var shared = BuildSettings.ReadShippedOnce();
        Assert.Equal((shipped.CollectorUrl, shipped.AdNetwork.FillRate), (shared.CollectorUrl, shared.AdNetwork.FillRate));
        Assert.Empty(shared.Problems);
    }

    /// <summary>
    /// Plain http is accepted for the loopback address only. For another host, or another scheme,
    /// the address is dropped and the problem logged.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("https://status.knockabout.invalid/ping", "https://status.knockabout.invalid/ping", false)]
    [InlineData("http://127.0.0.1:8123/ping", "http://127.0.0.1:8123/ping", false)]
    [InlineData("http://example.com/", "", true)]    // plain http to another host: refused, the probe stays off
    [InlineData("ftp://host/", "", true)]
    public void TheProbeIsOffUnlessAnHttpsAddressIsGiven(string given, string used, bool problem)
    {
        using var cap = new LogCapture();
        // With two dollar signs a single brace is literal JSON and only the double braces insert
        // the value.
        var s = BuildSettings.Parse($$"""{"connection_probe_url": "{{given}}"}""");
        Assert.Equal(used, s.ConnectionProbeUrl);
        Assert.Equal(problem, cap.Of(LogLevel.Error).Any(m => m.Contains("connection_probe_url")));
        Assert.Equal("", BuildSettings.Load(BuildSettings.DefaultPath).ConnectionProbeUrl);
    }

    [Fact]
    public void ForcedDependencyFailureIsRead()
    {
        var s = BuildSettings.Parse("""{"services_dependency_status": "UnavailableMissing"}""");
        Assert.Equal(DependencyStatus.UnavailableMissing, s.ServicesDependencyStatus);
    }

    /// <summary>
    /// The check goes by scheme and also refuses a line break inside the address. StartInfoFor does
    /// no check of its own, so callers have to ask IsAllowed first; the test passes it refused
    /// addresses too, to show that spaces and line breaks never split the one argument.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.knockabout.game", true)]
    [InlineData("https://example.com/a b", true)]
    [InlineData("file:///usr/bin/xterm", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x\n--help", false)]
    public void LinkOpenerPassesTheUrlAsOneArgumentWithoutAShell(string url, bool allowed)
    {
        Assert.Equal(allowed, SystemLinkOpener.IsAllowed(url));
        var psi = SystemLinkOpener.StartInfoFor(url);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { url }, psi.ArgumentList);
    }

    [Fact]
    public void SafeUrlDropsCredentialsAndQuery()
    {
        // Host and port stay readable for the log. The user and password vanish, and the query
        // shrinks to a mark showing that there was one.
        Assert.Equal("http://host:8123/?…", Secrets.SafeUrl("http://user:pw@host:8123/?query=INSERT&key=abc"));
        Assert.DoesNotContain("abcdef", Secrets.Mask("abcdef"));
    }
}
