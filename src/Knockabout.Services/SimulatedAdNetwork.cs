using System.Globalization;
using System.Numerics;

namespace Knockabout.Services;

/// <summary>
/// The local ad-mediation service: an ad network simulated in-process. Loads fill after a delay
/// with a fill rate (or fail with a named error code); full-screen ads are house ads the game
/// draws (closable after 5 s, rewarded ads grant their reward after 15 s); paid impressions carry
/// a small random revenue. It advances with the frame loop, so every callback arrives on the
/// main thread, never inside the call that caused it.
/// </summary>
public sealed partial class SimulatedAdNetwork : IAdMediation
{
    /// <summary>The network name the house ads report.</summary>
    public const string HouseNetwork = "house_ads";

    /// <summary>How the simulated network behaves (the build settings' <c>ad_network</c> block).</summary>
    public sealed class Options
    {
        /// <summary>Shortest time a load takes, in seconds.</summary>
        public float LoadDelayMin { get; init; } = 0.5f;
        /// <summary>Longest time a load takes, in seconds.</summary>
        public float LoadDelayMax { get; init; } = 2f;
        /// <summary>Share of loads that fill (0..1).</summary>
        public float FillRate { get; init; } = 0.9f;
        /// <summary>Seconds the SDK takes to initialise.</summary>
        public float InitializeDelay { get; init; } = 0.25f;
        /// <summary>Closes a full-screen ad by itself after this many seconds (0: the player closes it).</summary>
        public float AutoCloseAfter { get; init; }
        /// <summary>Opens the mediation diagnostics when the ad manager asks for its debug view (set in the build settings).</summary>
        public bool Diagnostics { get; init; }
        /// <summary>Seconds between banner refreshes while a banner is shown.</summary>
        public float BannerRefresh { get; init; } = 30f;
    }

    private sealed class Unit
    {
        public required AdFormat Format;
        public required string Id;
        public bool Loading;
        public float LoadLeft;
        public AdLoadPlan Plan;
        public AdInfo? Ready;
        public float RefreshLeft;
        /// <summary>The loaded banner creative has been paid for (one impression per creative).</summary>
        public bool Paid;
    }

    private sealed class Pending
    {
        public float Left;
        public required Action Run;
    }

    private static readonly string[] Headlines =
    {
        "Knockabout Pro: more fighters, no waiting", "Try the Boss Rush!", "New skins every week",
        "Ragdoll Tournament this weekend", "Pick up the big club", "Train your uppercut",
    };

    private readonly Options _options;
    private readonly Random _random;
    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _due = new();
    private string _sdkKey = "";
    private bool _initializing;

    /// <summary>A network behaving as <paramref name="options"/> say, its randomness from <paramref name="seed"/> (from the clock when null).</summary>
    public SimulatedAdNetwork(Options? options = null, int? seed = null)
    {
        _options = options ?? new Options();
        _random = seed.HasValue ? new Random(seed.Value) : new Random();
    }

    /// <summary>How it behaves.</summary>
    public Options Settings => _options;
    /// <summary>Planned outcomes that take precedence over chance (tests).</summary>
    public AdScript? Script { get; set; }
    /// <summary>What it puts on screen.</summary>
    public AdOverlay Overlay { get; } = new();

    /// <inheritdoc/>
    public event Action<AdSdkConfiguration>? SdkInitialized;
    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <inheritdoc/>
    public AdCallbacks Interstitial { get; } = new();
    /// <inheritdoc/>
    public AdCallbacks Rewarded { get; } = new();
    /// <inheritdoc/>
    public AdCallbacks RewardedInterstitial { get; } = new();
    /// <inheritdoc/>
    public AdCallbacks Banner { get; } = new();
    /// <inheritdoc/>
    public AdCallbacks MRec { get; } = new();

    /// <summary>The callbacks of <paramref name="f"/>.</summary>
    public AdCallbacks CallbacksOf(AdFormat f) => f switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        AdFormat.RewardedInterstitial => RewardedInterstitial,
        AdFormat.Banner => Banner,
        _ => MRec,
    };

    /// <inheritdoc/>
    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? "";

    /// <inheritdoc/>
    public void InitializeSdk()
    {
        if (_initializing) return;
        if (IsInitialized)
        {
            // Like the real services: a second initialisation reports at once to whoever asks now.
            Later(0f, () => SdkInitialized?.Invoke(new AdSdkConfiguration(true, "ZZ")));
            return;
        }
        if (_sdkKey.Length == 0)
        {
            Debug.LogError("Ad-mediation service: no SDK key set; ads stay off.");
            return;
        }
        _initializing = true;
        Later(_options.InitializeDelay, () =>
        {
            _initializing = false;
            IsInitialized = true;
            RefreshDiagnostics();
            SdkInitialized?.Invoke(new AdSdkConfiguration(true, "ZZ"));
        });
    }

    /// <inheritdoc/>
    public void ShowMediationDebugger()
    {
        Overlay.DiagnosticsVisible = true;
        RefreshDiagnostics();
    }

    /// <summary>Closes the diagnostics panel.</summary>
    public void CloseMediationDebugger() => Overlay.DiagnosticsVisible = false;

    // ---- full-screen formats -----------------------------------------------------------------

    /// <inheritdoc/>
    public void LoadAd(AdFormat format, string adUnitId)
    {
        var u = UnitOf(format, adUnitId);
        if (u.Loading) return;
        StartLoad(u);
    }

    /// <inheritdoc/>
    public bool IsAdReady(AdFormat format, string adUnitId) =>
        _units.TryGetValue(adUnitId, out var u) && u.Format == format && u.Ready != null;

    /// <inheritdoc/>
    public void ShowAd(AdFormat format, string adUnitId, string? placement = null, string? customData = null)
    {
        var u = UnitOf(format, adUnitId);
        var cb = CallbacksOf(format);
        var info = (u.Ready ?? Info(u, HouseNetwork, 0)) with { Placement = placement ?? "" };
        AdErrorCode? fail = Overlay.FullScreen != null ? AdErrorCode.FullscreenAdAlreadyShowing
            : u.Ready == null ? AdErrorCode.FullscreenAdNotReady
            : Script?.NextDisplay(format);
        if (fail.HasValue)
        {
            var error = new AdErrorInfo(fail.Value, $"{format} ad could not be shown");
            // An ad that failed to display is used up; one refused because another is on screen stays ready.
            if (fail != AdErrorCode.FullscreenAdAlreadyShowing) u.Ready = null;
            Later(0f, () => cb.RaiseDisplayFailed(adUnitId, error, info));
            return;
        }
        u.Ready = null;
        var view = new FullScreenAdView
        {
            Format = format, AdUnitId = adUnitId, Info = info,
            Headline = Headlines[_random.Next(Headlines.Length)],
            Body = format == AdFormat.Interstitial ? "A message from the Knockabout team" : "Watch to the end for your reward",
        };
        Overlay.FullScreen = view;
        Later(0f, () =>
        {
            cb.RaiseDisplayed(adUnitId, info);
            cb.RaiseRevenuePaid(adUnitId, info);
        });
    }

    /// <summary>The player pressed on the ad.</summary>
    public void ClickFullScreen()
    {
        var v = Overlay.FullScreen;
        if (v == null) return;
        Later(0f, () => CallbacksOf(v.Format).RaiseClicked(v.AdUnitId, v.Info));
    }

    /// <summary>The player pressed the close button; refused until the ad is skippable.</summary>
    public bool CloseFullScreen()
    {
        var v = Overlay.FullScreen;
        if (v == null || !v.CanClose) return false;
        Close(v);
        return true;
    }

    private void Close(FullScreenAdView v)
    {
        Overlay.FullScreen = null;
        Later(0f, () => CallbacksOf(v.Format).RaiseHidden(v.AdUnitId, v.Info));
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Advances the simulation by real (unscaled) seconds and raises what fell due.</summary>
    public void Advance(float seconds)
    {
        if (seconds < 0f || float.IsNaN(seconds)) seconds = 0f;
        var v = Overlay.FullScreen;
        if (v != null)
        {
            v.Elapsed += seconds;
            if (v.IsRewarded && !v.RewardGranted && v.Elapsed >= FullScreenAdView.RewardAfter) GrantReward(v);
            if (_options.AutoCloseAfter > 0f && v.Elapsed >= _options.AutoCloseAfter) Close(v);
        }
        foreach (var u in _units.Values)
        {
            if (u.Loading)
            {
                u.LoadLeft -= seconds;
                if (u.LoadLeft <= 0f) FinishLoad(u);
            }
            else if (u.Format is AdFormat.Banner or AdFormat.MRec && ViewOf(u.Id) is { Visible: true })
            {
                u.RefreshLeft -= seconds;
                if (u.RefreshLeft <= 0f) StartLoad(u);
            }
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            _pending[i].Left -= seconds;
            if (_pending[i].Left <= 0f) _due.Add(_pending[i]);
        }
        if (_due.Count == 0) return;
        foreach (var p in _due) _pending.Remove(p);
        // Callbacks may queue more work; that runs from the next frame on.
        var run = _due.ToArray();
        _due.Clear();
        foreach (var p in run) p.Run();
        if (Overlay.DiagnosticsVisible) RefreshDiagnostics();
    }

    // Its own method: a lambda in Advance would allocate its closure on every call.
    private void GrantReward(FullScreenAdView v)
    {
        v.RewardGranted = true;
        var cb = CallbacksOf(v.Format);
        Later(0f, () => cb.RaiseReceivedReward(v.AdUnitId, new AdReward("continue", 1), v.Info));
    }

    private void Later(float delay, Action run) => _pending.Add(new Pending { Left = delay, Run = run });

    private Unit UnitOf(AdFormat format, string id)
    {
        id ??= "";
        if (!_units.TryGetValue(id, out var u) || u.Format != format)
            _units[id] = u = new Unit { Format = format, Id = id };
        return u;
    }

    private void StartLoad(Unit u)
    {
        u.Loading = true;
        u.Ready = null;
        if (!IsInitialized) u.Plan = AdLoadPlan.Fail(AdErrorCode.SdkNotInitialized);
        else if (!IsPlausibleUnit(u.Id)) u.Plan = AdLoadPlan.Fail(AdErrorCode.InvalidAdUnitId);
        else if (Script != null && Script.TryNextLoad(u.Format, out var plan)) u.Plan = plan;
        else
        {
            float delay = _options.LoadDelayMin + (float)_random.NextDouble() * (_options.LoadDelayMax - _options.LoadDelayMin);
            u.Plan = _random.NextDouble() < _options.FillRate ? AdLoadPlan.Fill(delay) : AdLoadPlan.Fail(AdErrorCode.NoFill, delay);
        }
        u.LoadLeft = u.Plan.Delay;
    }

    private void FinishLoad(Unit u)
    {
        u.Loading = false;
        var cb = CallbacksOf(u.Format);
        if (u.Plan.Error is { } code)
        {
            u.RefreshLeft = _options.BannerRefresh;
            var error = new AdErrorInfo(code, code == AdErrorCode.NoFill ? "No ad to show" : $"{u.Format} ad failed to load");
            Later(0f, () => cb.RaiseLoadFailed(u.Id, error));
            return;
        }
        double revenue = u.Plan.Revenue >= 0 ? u.Plan.Revenue : RandomRevenue(u.Format);
        var info = Info(u, u.Plan.Network, revenue);
        u.Ready = info;
        u.Paid = false;
        u.RefreshLeft = _options.BannerRefresh;
        Later(0f, () => cb.RaiseLoaded(u.Id, info));
        if (u.Format is AdFormat.Banner or AdFormat.MRec)
        {
            var view = ViewOf(u.Id);
            if (view != null)
            {
                view.Loaded = true;
                view.Headline = Headlines[_random.Next(Headlines.Length)];
                if (view.Visible)
                {
                    u.Paid = true;
                    Later(0f, () => cb.RaiseRevenuePaid(u.Id, info));
                }
            }
        }
    }

    private static AdInfo Info(Unit u, string network, double revenue) => new(u.Id, FormatName(u.Format), network, "", revenue);

    /// <summary>The format's name as ad information spells it ("INTER", …).</summary>
    public static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        AdFormat.RewardedInterstitial => "REWARDED_INTER",
        AdFormat.Banner => "BANNER",
        _ => "MREC",
    };

    private double RandomRevenue(AdFormat f)
    {
        var (lo, hi) = f switch
        {
            AdFormat.Banner => (0.0001, 0.001),
            AdFormat.MRec => (0.0005, 0.003),
            AdFormat.Interstitial => (0.002, 0.02),
            _ => (0.005, 0.03),
        };
        return Math.Round(lo + _random.NextDouble() * (hi - lo), 6);
    }

    /// <summary>Placeholder units ("ENTER_…_HERE") and empty ids are refused like an unknown unit.</summary>
    private static bool IsPlausibleUnit(string id) => id.Length > 0 && !id.StartsWith("ENTER_", StringComparison.Ordinal);

    private void RefreshDiagnostics()
    {
        var lines = new List<string>
        {
            "Mediation diagnostics (local ad network)",
            $"SDK key: {Secrets.Mask(_sdkKey)}   initialised: {(IsInitialized ? "yes" : "no")}",
            string.Create(CultureInfo.InvariantCulture, $"fill rate {_options.FillRate * 100:0} %, load delay {_options.LoadDelayMin:0.##}-{_options.LoadDelayMax:0.##} s"),
        };
        foreach (var u in _units.Values)
            lines.Add($"{FormatName(u.Format),-15} {Secrets.Mask(u.Id),-16} {(u.Loading ? "loading" : u.Ready != null ? "ready" : "idle")}");
        lines.Add("Esc closes this panel");
        Overlay.DiagnosticsLines = lines;
    }
}
