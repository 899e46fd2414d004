using System.Runtime.CompilerServices;

namespace Knockabout.Tests;

internal static class TestEnvironment
{
    /// <summary>Anything that reaches for the data directory during tests lands in a temp folder, never the user's.</summary>
    [ModuleInitializer]
    internal static void PointDataDirectoryAtTemp()
    {
        var dir = Path.Combine(Path.GetTempPath(), "knockabout-tests-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable(Knockabout.Platform.DataDirectory.EnvironmentVariable, dir);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>The checkout the tests were built from (where Knockabout.slnx lies).</summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Knockabout.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Knockabout.slnx not found above " + AppContext.BaseDirectory);
    }
}
