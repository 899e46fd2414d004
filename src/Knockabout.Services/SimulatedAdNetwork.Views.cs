using System.Numerics;

namespace Knockabout.Services;

public sealed partial class SimulatedAdNetwork
{
    private readonly HashSet<string> _showBeforeCreate = new(StringComparer.Ordinal);

    /// <summary>Makes the banner or MREC view of <paramref name="adUnitId"/> at <paramref name="position"/> (hidden until shown) and starts loading it.</summary>
    public void CreateAdView(AdFormat format, string adUnitId, AdViewPosition position)
    {
        if (format is not (AdFormat.Banner or AdFormat.MRec))
        {
            Debug.LogWarning($"Ad view of format {format} is not a banner or MREC; ignored.");
            return;
        }
        var view = ViewOf(adUnitId);
        if (view == null)
        {
            view = new AdViewState { Format = format, AdUnitId = adUnitId };
            Overlay._views.Add(view);
        }
        view.Position = position;
        if (_showBeforeCreate.Remove(adUnitId)) view.Visible = true;
        var u = UnitOf(format, adUnitId);
        if (!u.Loading && u.Ready == null) StartLoad(u);
    }

    /// <summary>The colour behind the view's ad.</summary>
    public void SetAdViewBackgroundColor(string adUnitId, Vector4 color)
    {
        var view = ViewOf(adUnitId);
        if (view != null) view.Background = color;
    }

    /// <summary>Shows the view; a view shown before it was created appears once it is.</summary>
    public void ShowAdView(string adUnitId)
    {
        var view = ViewOf(adUnitId);
        if (view == null)
        {
            // Shown before it was created (the fight began before the service was up): it appears once created.
            _showBeforeCreate.Add(adUnitId);
            return;
        }
        if (view.Visible) return;
        view.Visible = true;
        if (_units.TryGetValue(adUnitId, out var u) && u.Ready is { } info && !u.Paid)
        {
            u.Paid = true;
            u.RefreshLeft = _options.BannerRefresh;
            var cb = CallbacksOf(u.Format);
            Later(0f, () => cb.RaiseRevenuePaid(adUnitId, info));
        }
    }

    /// <summary>Hides the view.</summary>
    public void HideAdView(string adUnitId)
    {
        _showBeforeCreate.Remove(adUnitId);
        var view = ViewOf(adUnitId);
        if (view != null) view.Visible = false;
    }

    /// <summary>The player pressed on a banner or MREC.</summary>
    public void ClickAdView(string adUnitId)
    {
        if (!_units.TryGetValue(adUnitId, out var u) || u.Ready is not { } info) return;
        var cb = CallbacksOf(u.Format);
        Later(0f, () => cb.RaiseClicked(adUnitId, info));
    }

    private AdViewState? ViewOf(string id)
    {
        foreach (var v in Overlay._views)
            if (v.AdUnitId == id) return v;
        return null;
    }
}
