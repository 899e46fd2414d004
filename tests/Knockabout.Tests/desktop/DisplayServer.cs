using System.Diagnostics;

namespace Knockabout.Tests.Desktop;

/// <summary>Runs the built game under a virtual X server, or says why it cannot.</summary>
internal static class DisplayServer
{
    public static string? XvfbRun { get; } = Find("xvfb-run");

    /// <summary>Null when a window can be opened, else the reason it cannot.</summary>
    public static string? WhyUnavailable { get; } =
        !OperatingSystem.IsLinux() ? "the window test runs its own X server and needs Linux"
        : XvfbRun == null ? "no display server can be started: xvfb-run is not installed (.ci/run installs xvfb, libgl1-mesa-dri, xauth and xdotool)"
        : null;

    public static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The game's entry assembly as built next to the tests.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Knockabout.dll");

    public static (int exitCode, string output) RunGame(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-n", ServerNumber(), "-s", ServerArgs("1280x720"), "dotnet", GameDll }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Wait(psi, timeout);
    }

    /// <summary>Runs a shell script under a virtual X server; values reach it as environment variables.</summary>
    public static (int exitCode, string output) RunScript(TimeSpan timeout, string script, params (string name, string value)[] env) =>
        RunScript(timeout, "1280x720", script, env);

    /// <summary>The same on a screen of the given size ("1600x900").</summary>
    public static (int exitCode, string output) RunScript(TimeSpan timeout, string screen, string script, params (string name, string value)[] env)
    {
        var psi = new ProcessStartInfo(XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-n", ServerNumber(), "-s", ServerArgs(screen), "sh", "-c", script }) psi.ArgumentList.Add(a);
        foreach (var (name, value) in env) psi.Environment[name] = value;
        return Wait(psi, timeout);
    }

    // A fresh X server resets when its last client leaves, and a client that connects meanwhile is
    // refused: xdotool polling for the window before the game has connected ended the game with
    // "the display cannot be reached" now and then on a busy machine. -noreset keeps it up.
    private static string ServerArgs(string screen) => $"-screen 0 {screen}x24 -noreset";

    // "-a" alone starts looking at :99 like every other run on the machine; two runs looking at
    // once both take :99 and one game then talks to the other's server as it goes away.
    private static string ServerNumber() => Random.Shared.Next(1000, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static (int exitCode, string output) Wait(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>A fact that reports itself skipped, with the reason, when no display server can be started.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayServer.WhyUnavailable is { } why) Skip = why;
    }
}
