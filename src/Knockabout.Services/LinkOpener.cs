using System.Diagnostics;
using Debug = Knockabout.Platform.Debug;
using System.Runtime.InteropServices;

namespace Knockabout.Services;

/// <summary>Opens a link with the system.</summary>
public interface ILinkOpener
{
    /// <summary>False when the link was refused or could not be handed over.</summary>
    bool OpenUrl(string url);
}

/// <summary>
/// Hands a link to the desktop's opener program with the URL as its one argument (no shell, so
/// nothing in the URL is interpreted). Only store, http and https links are passed on: a file or
/// desktop-entry link could start a program.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private static readonly string[] AllowedSchemes = { "market", "http", "https" };

    /// <summary>Whether <paramref name="url"/> is an absolute market, http or https link without control characters.</summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && AllowedSchemes.Contains(u.Scheme) && !url!.Any(char.IsControl);

    /// <summary>The opener program for this system with <paramref name="url"/> as its one argument, no shell.</summary>
    public static ProcessStartInfo StartInfoFor(string url)
    {
        string program = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        if (!IsAllowed(url))
        {
            Debug.LogWarning($"Link not opened: only market, http and https links are allowed ({Secrets.SafeUrl(url)}).");
            return false;
        }
        try
        {
            using var p = Process.Start(StartInfoFor(url));
            return p != null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.LogWarning($"Link could not be opened ({e.Message}).");
            return false;
        }
    }
}
