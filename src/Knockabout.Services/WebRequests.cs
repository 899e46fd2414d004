namespace Knockabout.Services;

/// <summary>How a web request ended.</summary>
/// <param name="IsError">Whether it failed: no connection, or an answer other than 2xx.</param>
/// <param name="StatusCode">The HTTP status; 0 when there was no answer.</param>
/// <param name="Error">What went wrong, if anything.</param>
public readonly record struct WebResult(bool IsError, int StatusCode, string? Error);

/// <summary>Plain web fetches: did the request end in an error (no connection or an error answer)?</summary>
public interface IWebRequests
{
    /// <summary>A GET of <paramref name="url"/>; only the outcome counts, the body is not read.</summary>
    Task<WebResult> GetAsync(string url);
}

/// <summary>Web requests over HTTP(S) only.</summary>
public sealed class HttpWebRequests : IWebRequests
{
    private readonly HttpClient _http;

    /// <summary>Uses <paramref name="http"/>, or the process's shared client.</summary>
    public HttpWebRequests(HttpClient? http = null) => _http = http ?? SharedHttp.Client;

    /// <inheritdoc/>
    public async Task<WebResult> GetAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebResult(true, 0, "not an http(s) address");
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            return response.IsSuccessStatusCode ? new WebResult(false, code, null) : new WebResult(true, code, $"HTTP {code}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return new WebResult(true, 0, e.Message);
        }
    }
}
