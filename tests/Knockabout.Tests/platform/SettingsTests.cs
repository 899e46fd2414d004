/*
 * Checks the settings store against real files, and the static Settings facade and data directory
 * lookup around it. Opening a second SettingsStore on the same path plays the part of a restart,
 * so what it reads is what really reached the disk. The BeforeRename hook simulates a writer that
 * dies between writing the temporary file and renaming it. Further tests feed in corrupt or random
 * bytes, an unusable folder and background writes that need Flush or Reload to settle.
 */
using Knockabout.Platform;

namespace Knockabout.Tests.Platform;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so they do not share a folder,
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("knockabout-settings-");
    private string FilePath => Path.Combine(_dir.FullName, "settings.json");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// A private type of its own, so Assert.Throws cannot be satisfied by a genuine I/O error.
    /// </summary>
    private sealed class SimulatedCrash : Exception { }

    [Fact]
    public void ValuesSurviveARestartWithKindsKept()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("level_count", 7);
        s.SetFloat("volume", 0.25f);
        s.SetString("current_player_skin", "red ✓");
        s.SetInt("hapticToggle", 1);
        s.DeleteKey("hapticToggle");

        // No flush is needed before this: without WriteInBackground a change is on disk when the
        // setter returns.
        var again = new SettingsStore(FilePath);
        Assert.Equal(7, again.GetInt("level_count"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("red ✓", again.GetString("current_player_skin"));
        Assert.False(again.HasKey("hapticToggle"));
        Assert.Equal(1, again.GetInt("hapticToggle", 1));
        // Another kind than stored reads the default.
        Assert.Equal(-1, again.GetInt("current_player_skin", -1));
        Assert.Equal("d", again.GetString("level_count", "d"));
        again.SetString("level_count", "x"); // a key changes kind
        // Storing the string has to remove the old int from the file as well, or the reopened
        // store would still find 7.
        Assert.Equal(0, new SettingsStore(FilePath).GetInt("level_count"));
    }

    [Fact]
    public void ACrashBetweenTempWriteAndRenameLeavesTheOldFile()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("level_count", 3);
        // The hook runs once the temporary file is written but before it replaces the real one, so
        // value 4 exists in the .tmp file alone.
        s.BeforeRename = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => s.SetInt("level_count", 4));
        Assert.True(File.Exists(FilePath + ".tmp")); // the dead writer's half-done work

        using var cap = new LogCapture();
        var restarted = new SettingsStore(FilePath);
        Assert.Equal(3, restarted.GetInt("level_count"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        // Clearing up a leftover temporary file is normal work at start and must not be logged.
        Assert.Empty(cap.Entries);
        restarted.SetInt("level_count", 5);
        Assert.Equal(5, new SettingsStore(FilePath).GetInt("level_count"));
    }

    [Theory]
    [InlineData("{\"format\":1,\"ints\":{\"level_count\":", "invalid JSON")]
    [InlineData("\0\0\0\0garbage", "invalid JSON")]
    [InlineData("[1,2]", "expected a JSON object")]
    [InlineData("{\"ints\":{\"level_count\":\"many\"}}", "ints.level_count: bad value \"many\"")]
    [InlineData("{\"format\":99}", "format: unsupported 99")]
    public void ACorruptFileIsSetAsideReportedOnceAndDefaultsUsed(string content, string problem)
    {
        File.WriteAllText(FilePath, content);
        using var cap = new LogCapture();
        var s = new SettingsStore(FilePath);
        Assert.Equal(9, s.GetInt("level_count", 9));
        Assert.False(s.HasKey("level_count"));
        var warning = Assert.Single(cap.Of(LogLevel.Warning));
        Assert.Contains(FilePath, warning);
        Assert.Contains(problem, warning);
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!)); // kept for a look, not lost
        Assert.Contains(".corrupt-", s.SetAsidePath);
        Assert.False(File.Exists(FilePath));

        // The store stays usable after setting the bad file aside: this writes a fresh file, and
        // reopening it adds no second warning.
        s.SetInt("level_count", 1);
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("level_count"));
        Assert.Single(cap.Of(LogLevel.Warning));
    }

    [Fact]
    public void DamagedBytesAreReportedNeverThrown()
    {
        var good = new SettingsStore(FilePath);
        good.SetInt("level_count", 12);
        good.SetFloat("volume", 0.5f);
        good.SetString("current_player_skin", "blue");
        var bytes = File.ReadAllBytes(FilePath);
        // A fixed seed makes a failing input repeatable.
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var b = (byte[])bytes.Clone();
            // Half the rounds cut the data to a random length, possibly zero. Bytes are changed
            // over the whole array, so in a cut round a change may land beyond the part that is
            // parsed.
            int len = rng.Next(2) == 0 ? rng.Next(b.Length) : b.Length; // truncated, or
            for (int k = 0; k < 1 + rng.Next(3); k++) b[rng.Next(b.Length)] = (byte)rng.Next(256); // bytes flipped
            var into = new Dictionary<string, object>();
            // The result is ignored because damaged data may still parse; the test passes as long
            // as no exception escapes.
            _ = SettingsStore.Parse(b[..len], into);
        }
    }

    [Fact]
    public void ScopedStoreStaysOnItsOwnFlow()
    {
        var mine = new SettingsStore(FilePath);
        using (Settings.UseStore(mine))
        {
            Settings.SetInt("level_count", 2);
            Assert.Equal(2, Settings.GetInt("level_count"));
            // Another test running side by side (its own flow) does not see this store.
            SettingsStore? other = null;
            var elsewhere = new Thread(() => other = Settings.Store);
            // A new thread inherits the caller's execution context, and the scoped store with it,
            // unless the flow is suppressed while it starts.
            using (ExecutionContext.SuppressFlow()) elsewhere.Start();
            elsewhere.Join();
            Assert.NotSame(mine, other);
        }
        Assert.NotSame(mine, Settings.Store);
        // Even unscoped, tests never reach the user's folder.
        Assert.StartsWith(Path.GetTempPath(), Settings.Store.FilePath);
    }

    /// <summary>
    /// The order is explicit directory, own variable, XDG directory, then home. The first two are
    /// used as they are, while the XDG path gets "knockabout" added. An empty variable counts as
    /// unset and a relative XDG path is skipped, which is why the fourth case ends up under home.
    /// </summary>
    [Theory]
    [InlineData("/explicit", "/env", "/xdg", "/home/u", "/explicit")]
    [InlineData(null, "/env", "/xdg", "/home/u", "/env")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/knockabout")]
    [InlineData(null, "", "relative/xdg", "/home/u", "/home/u/.local/share/knockabout")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/knockabout")]
    public void DataDirectoryResolution(string? explicitDir, string? env, string? xdg, string home, string expected)
    {
        var vars = new Dictionary<string, string?> { ["KNOCKABOUT_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Resolve(explicitDir, k => vars.GetValueOrDefault(k)));
    }

    [Fact]
    public void TheDataDirFlagMovesTheProcessStore()
    {
        try
        {
            // Explicit is static and moves the store for the whole process, so the finally block
            // has to clear it even when the assertion fails.
            DataDirectory.Explicit = _dir.FullName;
            Assert.Equal(FilePath, Settings.Store.FilePath);
        }
        finally { DataDirectory.Explicit = null; }
        Assert.NotEqual(FilePath, Settings.Store.FilePath);
    }

    [Fact]
    public void AnUnwritableFolderIsReportedNotThrown()
    {
        var blocker = Path.Combine(_dir.FullName, "file-not-folder");
        File.WriteAllText(blocker, "");
        // The parent of this path is an ordinary file, so the folder cannot be created whatever
        // rights the user has.
        var s = new SettingsStore(Path.Combine(blocker, "settings.json"));
        using var cap = new LogCapture();
        s.SetInt("a", 1);
        Assert.Equal(1, s.GetInt("a")); // kept in memory for this run
        Assert.Contains(cap.Of(LogLevel.Error), l => l.StartsWith("Settings could not be saved to"));
    }

    [Fact]
    public void BackgroundWritesEndAtTheLastChangeAndKeepTheAtomicReplace()
    {
        var s = new SettingsStore(FilePath) { WriteInBackground = true };
        // Quick changes may be merged into fewer writes; the test relies only on the last value
        // being on disk after Flush.
        for (int i = 1; i <= 50; i++) s.SetInt("level_count", i);
        s.SetString("current_player_skin", "red");
        s.Flush();
        Assert.Equal(50, new SettingsStore(FilePath).GetInt("level_count"));
        Assert.Equal("red", new SettingsStore(FilePath).GetString("current_player_skin"));

        // A writer that dies before its rename leaves the old file whole, and the next change still lands.
        s.BeforeRename = () => throw new SimulatedCrash();
        // The exception now arises in the background write, so neither this setter nor Flush may
        // throw it.
        s.SetInt("level_count", 51);
        s.Flush();
        Assert.Equal(50, new SettingsStore(FilePath).GetInt("level_count"));
        s.BeforeRename = null;
        s.SetInt("level_count", 52);
        s.Flush();
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(52, new SettingsStore(FilePath).GetInt("level_count"));
    }

    [Fact]
    public void ReloadWaitsForTheWriteUnderWay()
    {
        var s = new SettingsStore(FilePath) { WriteInBackground = true };
        s.SetInt("level_count", 7);
        // Reload reads the file again. If it did not wait for the pending write, it could read the
        // state before the change and lose the 7.
        s.Reload();
        Assert.Equal(7, s.GetInt("level_count"));
        Assert.Equal(7, new SettingsStore(FilePath).GetInt("level_count"));
    }
}
