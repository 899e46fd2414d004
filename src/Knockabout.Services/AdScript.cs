namespace Knockabout.Services;

/// <summary>One planned load: filled after a delay, or failed with an error code.</summary>
public readonly record struct AdLoadPlan(float Delay, AdErrorCode? Error, double Revenue = -1, string Network = SimulatedAdNetwork.HouseNetwork)
{
    /// <summary>A load that succeeds after <paramref name="delay"/> seconds, paying <paramref name="revenue"/> (negative: a random figure) from <paramref name="network"/>.</summary>
    public static AdLoadPlan Fill(float delay = 0f, double revenue = -1, string network = SimulatedAdNetwork.HouseNetwork) => new(delay, null, revenue, network);
    /// <summary>A load that fails with <paramref name="code"/> after <paramref name="delay"/> seconds.</summary>
    public static AdLoadPlan Fail(AdErrorCode code, float delay = 0f) => new(delay, code);
}

/// <summary>
/// A scripted schedule for the local ad network: planned load outcomes and display failures per
/// format, used in order; when a queue is empty the network falls back to its random behaviour.
/// </summary>
public sealed class AdScript
{
    private readonly Dictionary<AdFormat, Queue<AdLoadPlan>> _loads = new();
    private readonly Dictionary<AdFormat, Queue<AdErrorCode?>> _displays = new();

    /// <summary>Queues the outcomes of the next loads of <paramref name="format"/>, in order; returns this script for chaining.</summary>
    public AdScript Load(AdFormat format, params AdLoadPlan[] plans)
    {
        if (!_loads.TryGetValue(format, out var q)) _loads[format] = q = new Queue<AdLoadPlan>();
        foreach (var p in plans) q.Enqueue(p);
        return this;
    }

    /// <summary>The next show of this format fails with <paramref name="error"/> (null: shows normally).</summary>
    public AdScript Display(AdFormat format, AdErrorCode? error)
    {
        if (!_displays.TryGetValue(format, out var q)) _displays[format] = q = new Queue<AdErrorCode?>();
        q.Enqueue(error);
        return this;
    }

    internal bool TryNextLoad(AdFormat f, out AdLoadPlan plan)
    {
        plan = default;
        return _loads.TryGetValue(f, out var q) && q.TryDequeue(out plan);
    }

    internal AdErrorCode? NextDisplay(AdFormat f) =>
        _displays.TryGetValue(f, out var q) && q.TryDequeue(out var e) ? e : null;
}
