using System.Net;
using System.Text;
using Polly;
using Polly.Retry;

namespace Knockabout.Services;

/// <summary>
/// Posts recorded events to a collector as newline-delimited JSON batches (one object per event,
/// each with its stable event id, so a collector can drop duplicates from retries). Rows are only
/// marked sent after the collector answered 2xx; until then they stay and go again next round.
/// Off unless a collector URL is configured.
/// </summary>
public sealed class EventUploader : IDisposable
{
    /// <summary>How the uploader paces itself.</summary>
    public sealed class Options
    {
        /// <summary>Rows per POST.</summary>
        public int BatchSize { get; init; } = 200;
        /// <summary>Time between rounds.</summary>
        public TimeSpan Interval { get; init; } = TimeSpan.FromSeconds(30);
        /// <summary>The first back-off after a failed POST; it doubles each retry.</summary>
        public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(2);
        /// <summary>The longest back-off.</summary>
        public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(2);
        /// <summary>Retries of one batch before the round gives up (the rows go again next round).</summary>
        public int RetriesPerRound { get; init; } = 5;
        /// <summary>Longest one POST may take.</summary>
        public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(20);
    }

    private sealed class CollectorRefused(HttpStatusCode status) : Exception($"collector answered {(int)status}")
    {
        public HttpStatusCode Status { get; } = status;
    }

    private readonly string _databasePath;
    private readonly Uri _collector;
    private readonly HttpClient _http;
    private readonly bool _ownsClient;
    private readonly Options _options;
    private readonly ResiliencePipeline _retry;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _oneRound = new(1, 1);
    private Task? _loop;

    /// <summary>Uploads the unsent rows of <paramref name="store"/> to <paramref name="collector"/> (http or https only); a client is made when none is given.</summary>
    public EventUploader(EventStore store, Uri collector, Options? options = null, HttpClient? client = null)
    {
        if (collector.Scheme != Uri.UriSchemeHttp && collector.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"collector URL must be http or https: {collector}", nameof(collector));
        _databasePath = store.DatabasePath;
        _collector = collector;
        _options = options ?? new Options();
        _ownsClient = client == null;
        _http = client ?? new HttpClient { Timeout = _options.RequestTimeout };
        _retry = new ResiliencePipelineBuilder()
            .AddRetry(new RetryStrategyOptions
            {
                ShouldHandle = new PredicateBuilder()
                    .Handle<HttpRequestException>()
                    .Handle<CollectorRefused>(e => (int)e.Status >= 500 || e.Status == HttpStatusCode.TooManyRequests || e.Status == HttpStatusCode.RequestTimeout)
                    .Handle<TaskCanceledException>(_ => !_stop.IsCancellationRequested),
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = _options.FirstRetryDelay,
                MaxDelay = _options.MaxRetryDelay,
                MaxRetryAttempts = _options.RetriesPerRound,
                OnRetry = a =>
                {
                    Debug.LogWarning($"Event upload failed ({a.Outcome.Exception?.Message}); retry {a.AttemptNumber + 1} in {a.RetryDelay.TotalSeconds:0.#} s.");
                    return ValueTask.CompletedTask;
                },
            })
            .Build();
    }

    /// <summary>Batches acknowledged by the collector in total.</summary>
    public int BatchesSent { get; private set; }

    /// <summary>Starts the background rounds.</summary>
    public void Start()
    {
        _loop ??= Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try { await UploadPendingAsync(_stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
                catch (Exception e) { Debug.LogWarning($"Event upload round ended early: {e.Message}"); }
                try { await Task.Delay(_options.Interval, _stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        });
    }

    /// <summary>Sends every unsent row, batch after batch. Returns the rows acknowledged.</summary>
    public async Task<int> UploadPendingAsync(CancellationToken cancel = default)
    {
        await _oneRound.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            int sent = 0;
            using var c = EventStore.Open(_databasePath, readOnly: false);
            while (true)
            {
                var rows = EventStore.ReadUnacknowledged(c, _options.BatchSize);
                if (rows.Count == 0) return sent;
                var body = new StringBuilder();
                foreach (var r in rows) body.Append(r.ToJsonLine()).Append('\n');
                var payload = body.ToString();
                await _retry.ExecuteAsync(async ct =>
                {
                    using var content = new StringContent(payload, Encoding.UTF8, "application/x-ndjson");
                    using var response = await _http.PostAsync(_collector, content, ct).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode) throw new CollectorRefused(response.StatusCode);
                }, cancel).ConfigureAwait(false);
                EventStore.MarkAcknowledged(c, rows);
                BatchesSent++;
                sent += rows.Count;
            }
        }
        finally
        {
            _oneRound.Release();
        }
    }

    /// <summary>Stops the rounds (waits up to 5 s for the one under way).</summary>
    public void Dispose()
    {
        _stop.Cancel();
        try { _loop?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        if (_ownsClient) _http.Dispose();
        _stop.Dispose();
    }
}
