namespace Knockabout.Services;

public readonly record struct WebResult(bool IsError, int StatusCode, string? Error);

/// <summary>Plain web fetches: did the request end in an error (no connection or an error answer)?</summary>
public interface IWebRequests
{
    Task<WebResult> GetAsync(string url);
}

public sealed class HttpWebRequests : IWebRequests
{
    private readonly HttpClient _http;

    public HttpWebRequests(HttpClient? http = null) => _http = http ?? SharedHttp.Client;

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
