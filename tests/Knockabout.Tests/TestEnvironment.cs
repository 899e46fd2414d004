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
}
