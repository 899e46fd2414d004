namespace Knockabout.Services;

/// <summary>Keeps secrets out of log lines.</summary>
public static class Secrets
{
    /// <summary>"****" plus the length: enough to tell a value is set, nothing to reuse.</summary>
    public static string Mask(string? secret) =>
        string.IsNullOrEmpty(secret) ? "(empty)" : $"**** ({secret.Length} chars)";

    /// <summary>A URL for the log: user info, query and fragment removed.</summary>
    public static string SafeUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "(none)";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.IsFile) return url;
        var b = new UriBuilder(u) { UserName = "", Password = "", Query = "", Fragment = "" };
        var s = b.Uri.GetLeftPart(UriPartial.Path);
        return u.Query.Length > 1 ? s + "?…" : s;
    }
}
