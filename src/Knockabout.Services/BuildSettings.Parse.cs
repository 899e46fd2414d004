/*
 * Turns the text of a settings file into the values of BuildSettings. Apply has the schema read
 * the text, notes the keys it refused in _refused, and then calls one reader per key. Each reader
 * gets the property's present value as its fallback, so a missing or bad key leaves that property
 * as it was. This is what lets Overlay apply a second file over a copy of the shipped settings.
 * Problems are only collected here; Load, Parse and Overlay log them after Apply returns.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Knockabout.Services;

public sealed partial class BuildSettings
{
    /// <summary>The schema both settings files are checked with (content/schemas/settings.schema.json).</summary>
    public const string SchemaFile = "settings.schema.json";

    // Keys the schema refused in the file being applied; their readers keep the value before.
    private HashSet<string> _refused = new(StringComparer.Ordinal);

    /// <summary>
    /// One bad key does not stop the others from being applied, but text that yields no JSON object
    /// changes no setting at all.
    /// </summary>
    private void Apply(string json, string file)
    {
        var found = new List<string>();
        var doc = ContentSchema.For(SchemaFile).Read(json, found);
        // Refusals belong to one file. Left over from an earlier Apply, they would make the
        // readers ignore good keys in this one.
        _refused.Clear();
        if (doc == null)
        {
            foreach (var f in found) Problem($"{file}: {f}; using defaults");
            return;
        }
        // The elements read below belong to the document and are invalid once it is disposed, so
        // the readers hand back strings, numbers and a new options object, never an element.
        using (doc)
        {
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so an array or a bare number at the
            // root has to end here.
            if (root.ValueKind != JsonValueKind.Object)
            {
                foreach (var f in found) Problem($"{file}: {f}; using defaults");
                return;
            }
            // Every problem is reported; each key with one keeps what it had. A secret is never
            // echoed: the schema's messages name the form a value needs, not the value.
            foreach (var f in found)
            {
                // Takes the key path in front of the first ": ", so a message starting
                // "ad_network.fill_rate: " gives "ad_network.fill_rate", the name that Num looks
                // up. A message without that mark gives an empty name, which matches no key.
                _refused.Add(f[..Math.Max(0, f.IndexOf(": ", StringComparison.Ordinal))]);
                Problem($"{file}: {f}; using the default");
            }
            AdSdkKey = Text(root, file, "ad_sdk_key", AdSdkKey, SdkKeyForm(), "86 letters, digits, '_' or '-'", secret: true);
            BannerAdUnitId = Text(root, file, "banner_ad_unit_id", BannerAdUnitId, AdUnitForm(), "16 lower-case hexadecimal digits", secret: true);
            InterstitialAdUnitId = Text(root, file, "interstitial_ad_unit_id", InterstitialAdUnitId, AdUnitForm(), "16 lower-case hexadecimal digits", secret: true);
            RewardedAdUnitId = Text(root, file, "rewarded_ad_unit_id", RewardedAdUnitId, AdUnitForm(), "16 lower-case hexadecimal digits", secret: true);
            RewardedInterstitialAdUnitId = Text(root, file, "rewarded_interstitial_ad_unit_id", RewardedInterstitialAdUnitId, AdUnitForm(), "16 lower-case hexadecimal digits", secret: true);
            MRecAdUnitId = Text(root, file, "mrec_ad_unit_id", MRecAdUnitId, AdUnitForm(), "16 lower-case hexadecimal digits", secret: true);
            TokenTutorialCompleted = Token(root, file, "token_tutorial_completed", TokenTutorialCompleted);
            TokenLevel10Start = Token(root, file, "token_level_10_start", TokenLevel10Start);
            TokenLevel20Start = Token(root, file, "token_level_20_start", TokenLevel20Start);
            TokenLevel30Start = Token(root, file, "token_level_30_start", TokenLevel30Start);
            TokenLevel40Start = Token(root, file, "token_level_40_start", TokenLevel40Start);
            TokenLevel50Start = Token(root, file, "token_level_50_start", TokenLevel50Start);
            ConnectionProbeUrl = ProbeUrl(root, file, ConnectionProbeUrl);
            StorePackageId = Text(root, file, "store_package_id", StorePackageId, PackageForm(), "a package id such as com.example.game", secret: false);
            CollectorUrl = Url(root, file, "collector_url", CollectorUrl, allowEmpty: true);
            RemoteConfigUrl = Url(root, file, "remote_config_url", RemoteConfigUrl, allowEmpty: true);
            RemoteConfigTimeoutSeconds = Seconds(root, file, "remote_config_timeout_seconds", RemoteConfigTimeoutSeconds, 1f, 120f);
            // The fallback is the present value's own name, so a missing key goes through the
            // parsing below and comes out unchanged.
            var status = Text(root, file, "services_dependency_status", ServicesDependencyStatus.ToString(), null, null, secret: false);
            // Names must match in case. TryParse also accepts a number written as text, so
            // IsDefined turns away one that belongs to no member.
            if (Enum.TryParse<DependencyStatus>(status, ignoreCase: false, out var st) && Enum.IsDefined(st)) ServicesDependencyStatus = st;
            else Problem($"{file}: services_dependency_status: expected one of {string.Join(", ", Enum.GetNames<DependencyStatus>())}; using Available");
            // A refusal of the whole object skips it here; a refusal of a single key inside it is
            // handled by Num and Flag under the dotted name.
            if (!_refused.Contains("ad_network") && root.TryGetProperty("ad_network", out var ads)) AdNetwork = AdNetworkOptions(ads, file);
        }
    }

    /// <summary>
    /// A missing key is normal and gives the fallback silently. A refused key is silent as well,
    /// because Apply has already reported it. A null form accepts any text, and the secret flag
    /// decides whether a malformed value is quoted or only its length given.
    /// </summary>
    private string Text(JsonElement root, string file, string key, string fallback, Regex? form, string? formText, bool secret)
    {
        if (_refused.Contains(key) || !root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String)
        {
            Problem($"{file}: {key}: expected a text; using the default");
            return fallback;
        }
        var s = v.GetString() ?? "";
        if (form != null && !form.IsMatch(s))
        {
            // Never echo a secret, not even a malformed one.
            Problem(secret
                ? $"{file}: {key}: expected {formText} (got {s.Length} characters); using the default"
                : $"{file}: {key}: expected {formText} (got \"{s}\"); using the default");
            return fallback;
        }
        return s;
    }

    /// <summary>
    /// Tokens count as secrets, so a malformed one is reported by its length alone.
    /// </summary>
    private string Token(JsonElement root, string file, string key, string fallback) =>
        Text(root, file, key, fallback, TokenForm(), "6 lower-case letters or digits", secret: true);

    private string Url(JsonElement root, string file, string key, string fallback, bool allowEmpty)
    {
        var s = Text(root, file, key, fallback, null, null, secret: false);
        // Empty is a real setting that switches the feature off or to its shipped file, so it is
        // returned as it is and not replaced by the fallback. In an override it can thus clear an
        // address that the shipped file sets.
        if (s.Length == 0 && allowEmpty) return s;
        // Relative addresses and other schemes, such as ftp, fail here.
        if (Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) return s;
        Problem($"{file}: {key}: expected an http or https address (got \"{Secrets.SafeUrl(s)}\"); using the default");
        return fallback;
    }

    /// <summary>
    /// Both bounds are included. A value outside them is not clamped: with bounds of 1 and 120, 121
    /// gives the fallback and not 120.
    /// </summary>
    private float Seconds(JsonElement root, string file, string key, float fallback, float min, float max)
    {
        if (_refused.Contains(key) || !root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && f >= min && f <= max) return f;
        Problem($"{file}: {key}: expected a number of seconds from {min} to {max}; using {fallback}");
        return fallback;
    }

    // The probe runs on every deferred ad report: https only, so nobody on the way learns when the
    // game shows ads; plain http is allowed to this machine alone (a local test server).
    private string ProbeUrl(JsonElement root, string file, string fallback)
    {
        var s = Url(root, file, "connection_probe_url", fallback, allowEmpty: true);
        // Url also returns the fallback for a missing or bad key. That value was in force before
        // this file, so it is not checked or reported a second time.
        if (s.Length == 0 || s == fallback) return s;
        // The constructor cannot throw here, since Url has already parsed this same text as an
        // absolute address.
        var u = new Uri(s);
        if (u.Scheme == Uri.UriSchemeHttps || u.IsLoopback) return s;
        Problem($"{file}: connection_probe_url: expected an https address (plain http only to this machine), got \"{Secrets.SafeUrl(s)}\"; using {(fallback.Length == 0 ? "no probe" : "the default")}");
        return fallback;
    }

    /// <summary>
    /// Builds a new options object and leaves the present one untouched. Copy clones only the top
    /// level, so a copy shares its AdNetwork with the shipped settings until this result replaces
    /// it; writing into the old object would change both.
    /// </summary>
    private SimulatedAdNetwork.Options AdNetworkOptions(JsonElement e, string file)
    {
        // Keys left out keep what was there before (the defaults, or the shipped file under an override).
        var d = AdNetwork;
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem($"{file}: ad_network: expected an object; keeping the values before");
            return d;
        }
        // Works as Seconds does, but looks in the ad_network object and puts its name before the
        // key, both in the refusal check and in messages.
        float Num(string key, float def, float min, float max)
        {
            if (_refused.Contains("ad_network." + key) || !e.TryGetProperty(key, out var v)) return def;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && f >= min && f <= max) return f;
            Problem($"{file}: ad_network.{key}: expected a number from {min} to {max}; using {def}");
            return def;
        }
        float lo = Num("load_delay_min", d.LoadDelayMin, 0f, 600f);
        float hi = Num("load_delay_max", d.LoadDelayMax, 0f, 600f);
        // Each delay can be in range and the pair still be reversed, as when an override sets only
        // a minimum of 5 over a kept maximum of 2; both then become 5. Equal values are accepted
        // and mean a fixed delay.
        if (hi < lo)
        {
            Problem($"{file}: ad_network: load_delay_max is below load_delay_min; using {lo} for both");
            hi = lo;
        }
        // InitializeDelay and BannerRefresh have no key in the file. They are carried over by
        // hand, or the new object would put them back to their defaults.
        return new SimulatedAdNetwork.Options
        {
            LoadDelayMin = lo,
            LoadDelayMax = hi,
            FillRate = Num("fill_rate", d.FillRate, 0f, 1f),
            AutoCloseAfter = Num("auto_close_after", d.AutoCloseAfter, 0f, 3600f),
            Diagnostics = Flag("diagnostics", d.Diagnostics),
            InitializeDelay = d.InitializeDelay,
            BannerRefresh = d.BannerRefresh,
        };

        // Only a JSON true or false counts; the text "true" or the number 1 is reported and the
        // former value kept.
        bool Flag(string key, bool def)
        {
            if (_refused.Contains("ad_network." + key) || !e.TryGetProperty(key, out var v)) return def;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Problem($"{file}: ad_network.{key}: expected true or false; using {(def ? "true" : "false")}");
            return def;
        }
    }
}
