using System.Numerics;

namespace Knockabout.Services;

/// <summary>A full-screen house ad being shown.</summary>
public sealed class FullScreenAdView
{
    /// <summary>Seconds before the close button appears.</summary>
    public const float SkippableAfter = 5f;
    /// <summary>Seconds a rewarded ad must be watched for its reward.</summary>
    public const float RewardAfter = 15f;

    /// <summary>The ad's format.</summary>
    public required AdFormat Format { get; init; }
    /// <summary>The unit it was served for.</summary>
    public required string AdUnitId { get; init; }
    /// <summary>What the service says about it.</summary>
    public required AdInfo Info { get; init; }
    /// <summary>The card's headline.</summary>
    public required string Headline { get; init; }
    /// <summary>The card's line under the headline.</summary>
    public required string Body { get; init; }
    /// <summary>Real seconds it has been on screen.</summary>
    public float Elapsed { get; internal set; }
    /// <summary>Whether its reward has been granted.</summary>
    public bool RewardGranted { get; internal set; }
    /// <summary>Whether the format gives a reward.</summary>
    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
    /// <summary>Whether the player may close it now.</summary>
    public bool CanClose => Elapsed >= SkippableAfter;
    /// <summary>Seconds until the close button appears (0 once it is there).</summary>
    public float SecondsToSkip => MathF.Max(0f, SkippableAfter - Elapsed);
    /// <summary>Seconds until the reward is granted (rewarded formats; 0 once granted).</summary>
    public float SecondsToReward => IsRewarded && !RewardGranted ? MathF.Max(0f, RewardAfter - Elapsed) : 0f;
}

/// <summary>A banner or MREC view.</summary>
public sealed class AdViewState
{
    /// <summary>Banner or MREC.</summary>
    public required AdFormat Format { get; init; }
    /// <summary>The unit the view shows.</summary>
    public required string AdUnitId { get; init; }
    /// <summary>Where it sits on screen.</summary>
    public AdViewPosition Position { get; internal set; }
    /// <summary>The colour behind its ad (RGBA, 0..1; transparent by default).</summary>
    public Vector4 Background { get; internal set; } = Vector4.Zero;
    /// <summary>Whether it is shown.</summary>
    public bool Visible { get; internal set; }
    /// <summary>Whether it has an ad.</summary>
    public bool Loaded { get; internal set; }
    /// <summary>The house ad's line it shows.</summary>
    public string Headline { get; internal set; } = "";
    /// <summary>Size in density-independent units (banner 320×54 full width, MREC 300×250).</summary>
    public Vector2 SizeDp => Format == AdFormat.MRec ? new Vector2(300, 250) : new Vector2(320, 54);
}

/// <summary>
/// What the ad network puts on screen over the game: the full-screen
/// house ad (with its countdown and close button), the banner and MREC views, and the
/// mediation-diagnostics panel. <see cref="AdOverlayView"/> puts it on screen.
/// </summary>
public sealed class AdOverlay
{
    /// <summary>The full-screen ad on screen, if any.</summary>
    public FullScreenAdView? FullScreen { get; internal set; }
    /// <summary>The banner and MREC views made so far.</summary>
    public IReadOnlyList<AdViewState> Views => _views;
    /// <summary>Whether the diagnostics panel is open.</summary>
    public bool DiagnosticsVisible { get; internal set; }
    /// <summary>The panel's lines.</summary>
    public IReadOnlyList<string> DiagnosticsLines { get; internal set; } = Array.Empty<string>();

    internal readonly List<AdViewState> _views = new();

}
