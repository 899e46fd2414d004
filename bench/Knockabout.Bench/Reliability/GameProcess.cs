/*
 * Launches the built game as a child process and turns its end into a GameRun. Run is the whole
 * path: Start launches the game and gathers both output streams, a polling loop samples peak
 * memory and enforces the limit, and the buffers become text once the process has ended. A caller
 * that picks its own moment for a kill uses Start, KillHard and Text directly. Output handlers run
 * on other threads, so each buffer is locked for appends and reads.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Knockabout.Bench.Reliability;

/// <summary>How one run of the game process ended.</summary>
public sealed record GameRun(int? ExitCode, bool TimedOut, bool Killed, string Stdout, string Stderr, double WallSeconds, long PeakRssBytes)
{
    /// <summary>The --json summary line, when the run printed one.</summary>
    public JsonElement? Summary
    {
        get
        {
            foreach (var line in Stdout.Split('\n'))
            {
                var t = line.Trim();
                if (!t.StartsWith('{')) continue;
                // A line that opens with a brace but does not parse is passed over and the search
                // goes on. Clone makes the element independent of its JsonDocument.
                try { return JsonDocument.Parse(t).RootElement.Clone(); }
                catch (JsonException) { }
            }
            return null;
        }
    }

    public double PeakMb => PeakRssBytes / (1024.0 * 1024.0);
}

/// <summary>Starts the real game as a child process, watches its peak memory, and stops it on a time limit.</summary>
public static class GameProcess
{
    private const int OutputCap = 1 << 20;

    public static Process Start(GameInstall install, IEnumerable<string> args, out StringBuilder stdout, out StringBuilder stderr, IReadOnlyDictionary<string, string>? env = null)
    {
        var native = install.NativeExecutable;
        var psi = new ProcessStartInfo(native ?? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            WorkingDirectory = install.Dir,
        };
        // Without a native executable the host is dotnet, which needs the game's dll ahead of the
        // game's own arguments.
        if (native == null) psi.ArgumentList.Add(Path.Combine(install.Dir, GameInstall.GameDll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Never the user's data directory, whatever a run forgets to pass.
        psi.Environment["KNOCKABOUT_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "knockabout-reliability-default");
        // Applied last, so a caller's env can replace the data directory set above.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        // Lambdas cannot capture out parameters, hence the locals for the same builders.
        var o = stdout = new StringBuilder();
        var e = stderr = new StringBuilder();
        p.OutputDataReceived += (_, d) => Append(o, d.Data);
        p.ErrorDataReceived += (_, d) => Append(e, d.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.StandardInput.Close();
        return p;
    }

    private static void Append(StringBuilder sb, string? line)
    {
        if (line == null) return;
        // Length is tested before the append, so the last line kept may pass the cap. Later lines
        // are still read and dropped, which keeps a chatty game from blocking on a full pipe.
        lock (sb) if (sb.Length < OutputCap) sb.Append(line).Append('\n');
    }

    /// <summary>Runs to the end or to <paramref name="limit"/> (then kills it: a hang).</summary>
    public static GameRun Run(GameInstall install, IEnumerable<string> args, TimeSpan limit, IReadOnlyDictionary<string, string>? env = null)
    {
        var sw = Stopwatch.StartNew();
        using var p = Start(install, args, out var o, out var e, env);
        long peak = 0;
        bool timedOut = false;
        while (!p.WaitForExit(25))
        {
            // Sampled about every 25 ms, so a run that ends within the first wait reports 0.
            peak = Math.Max(peak, PeakRss(p.Id));
            if (sw.Elapsed > limit)
            {
                timedOut = true;
                KillHard(p);
                break;
            }
        }
        // The timed overload can return before redirected output has been handled; this one also
        // waits for both streams to end.
        p.WaitForExit();
        return new GameRun(timedOut ? null : p.ExitCode, timedOut, timedOut, Text(o), Text(e), sw.Elapsed.TotalSeconds, peak);
    }

    public static string Text(StringBuilder sb)
    {
        lock (sb) return sb.ToString();
    }

    public static void KillHard(Process p)
    {
        try { p.Kill(entireProcessTree: true); } // SIGKILL on Linux
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>The process's peak resident memory so far (VmHWM), 0 when it cannot be read.</summary>
    public static long PeakRss(int pid)
    {
        try
        {
            // "VmHWM: 2048 kB" loses its six-character label and its unit, then 2048 * 1024 gives
            // 2,097,152 bytes.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        catch (FormatException) { }
        return 0;
    }
}
