using System.Numerics;

namespace Knockabout.Services;

/// <summary>A full-screen house ad being shown.</summary>
public sealed class FullScreenAdView
{
    public const float SkippableAfter = 5f;
    public const float RewardAfter = 15f;

    public required AdFormat Format { get; init; }
    public required string AdUnitId { get; init; }
    public required AdInfo Info { get; init; }
    public required string Headline { get; init; }
    public required string Body { get; init; }
    public float Elapsed { get; internal set; }
    public bool RewardGranted { get; internal set; }
    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
    public bool CanClose => Elapsed >= SkippableAfter;
    /// <summary>Seconds until the close button appears (0 once it is there).</summary>
    public float SecondsToSkip => MathF.Max(0f, SkippableAfter - Elapsed);
    /// <summary>Seconds until the reward is granted (rewarded formats; 0 once granted).</summary>
    public float SecondsToReward => IsRewarded && !RewardGranted ? MathF.Max(0f, RewardAfter - Elapsed) : 0f;
}

/// <summary>A banner or MREC view.</summary>
public sealed class AdViewState
{
    public required AdFormat Format { get; init; }
    public required string AdUnitId { get; init; }
    public AdViewPosition Position { get; internal set; }
    public Vector4 Background { get; internal set; } = Vector4.Zero;
    public bool Visible { get; internal set; }
    public bool Loaded { get; internal set; }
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
    public FullScreenAdView? FullScreen { get; internal set; }
    public IReadOnlyList<AdViewState> Views => _views;
    public bool DiagnosticsVisible { get; internal set; }
    public IReadOnlyList<string> DiagnosticsLines { get; internal set; } = Array.Empty<string>();

    internal readonly List<AdViewState> _views = new();

}
