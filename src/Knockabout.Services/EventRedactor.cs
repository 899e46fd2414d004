namespace Knockabout.Services;

/// <summary>
/// Keeps the build's secrets out of what is recorded and uploaded, as the log keeps them out of
/// its lines: a text parameter holding the ad SDK key, an ad unit id or an attribution token is
/// stored as the name of its setting ("(banner_ad_unit_id)"). Reports stay tellable apart
/// (which unit, which milestone) without carrying the values.
/// </summary>
public sealed class EventRedactor
{
    /// <summary>Redacts nothing.</summary>
    public static readonly EventRedactor None = new(Array.Empty<(string, string)>());

    private readonly (string Secret, string Label)[] _secrets;

    /// <summary>Replaces each secret with its label; secrets shorter than six characters are left alone (they would match ordinary text).</summary>
    public EventRedactor((string Secret, string Label)[] secrets) =>
        _secrets = secrets.Where(s => s.Secret.Length >= 6).ToArray();

    /// <summary>The redactor for a build: its ad SDK key, ad unit ids and attribution tokens, each labelled by its setting's name.</summary>
    public static EventRedactor For(BuildSettings b)
    {
        var list = new List<(string, string)>
        {
            (b.AdSdkKey, "(ad_sdk_key)"),
            (b.BannerAdUnitId, "(banner_ad_unit_id)"),
            (b.InterstitialAdUnitId, "(interstitial_ad_unit_id)"),
            (b.RewardedAdUnitId, "(rewarded_ad_unit_id)"),
            (b.RewardedInterstitialAdUnitId, "(rewarded_interstitial_ad_unit_id)"),
            (b.MRecAdUnitId, "(mrec_ad_unit_id)"),
        };
        foreach (var t in BuildSettings.TokenSettings) list.Add((b.TokenByName(t) ?? "", "(" + t + ")"));
        return new EventRedactor(list.ToArray());
    }

    /// <summary><paramref name="text"/> with every secret replaced by its label.</summary>
    public string Redact(string text)
    {
        foreach (var (secret, label) in _secrets)
            if (text.Contains(secret, StringComparison.Ordinal)) text = text.Replace(secret, label, StringComparison.Ordinal);
        return text;
    }

    /// <summary>The parameters with every secret replaced; the same array when none held one.</summary>
    public EventParameter[] Redact(EventParameter[] ps)
    {
        EventParameter[]? copy = null;
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i].Kind != EventValueKind.Text || ps[i].Text is not { } t) continue;
            var r = Redact(t);
            if (ReferenceEquals(r, t)) continue;
            copy ??= (EventParameter[])ps.Clone();
            copy[i] = EventParameter.Of(ps[i].Name, r);
        }
        return copy ?? ps;
    }
}
