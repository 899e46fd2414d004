/*
 * Checks how EventStore copes with a data directory it cannot simply use, and that build secrets
 * stay out of the recorded rows. The damage tests put a bad database, a foreign lock or a
 * directory where the store expects its file, append events, and call Flush before looking at
 * State, WrittenCount and SetAsidePath. What survived is then read back through the static
 * ReadLast, while Aside lists database files that were moved out of the way. The tests share no
 * files, since each works in a TempDir of its own.
 */
using Knockabout.Platform;
using Knockabout.Services;
using Microsoft.Data.Sqlite;

namespace Knockabout.Tests.Services;

/// <summary>What the store does with a file that is damaged, locked by someone else, or not a file at all.</summary>
[Collection("services")]
public class EventStoreDamageTests
{
    /// <summary>
    /// Disposes the store on return, so the database is closed before a caller overwrites or locks
    /// it. Row i holds the number i and a text ending in i, which lets a reader check that a
    /// recovered row's two parameters still belong together.
    /// </summary>
    private static void Fill(string dir, int rows)
    {
        using var store = new EventStore(dir);
        for (int i = 0; i < rows; i++)
            store.Append(EventService.Analytics, "level_start", new[] { EventParameter.Of("level_number", i), EventParameter.Of("level_name", "A fairly long level name " + i) });
        Assert.True(store.Flush());
    }

    private static string Db(TempDir dir) => Path.Combine(dir.Path, EventStore.FileName);

    /// <summary>
    /// Leaves out the -wal and -shm companions that SQLite keeps beside a database, so one
    /// set-aside database counts as one entry however many files moved with it.
    /// </summary>
    private static string[] Aside(TempDir dir) => Directory.GetFiles(dir.Path, EventStore.FileName + ".damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();

    [Theory]
    [InlineData("not a database", 0)]
    [InlineData("garbage over a page", 311)]
    public void DamageIsSetAsideTheReadableRowsAreKeptAndRecordingGoesOn(string damage, int rowsBefore)
    {
        using var dir = new TempDir();
        if (rowsBefore == 0) File.WriteAllText(Db(dir), "this is not a database, just some text long enough to have a header");
        else
        {
            Fill(dir.Path, rowsBefore);
            using var f = new FileStream(Db(dir), FileMode.Open, FileAccess.Write);
            // With 4096-byte pages, offset 8192 is the start of the third page: the header and
            // first page stay readable while 2000 bytes further in turn to garbage. The result is
            // a partly readable database, unlike the text file above.
            f.Seek(8192, SeekOrigin.Begin);
            f.Write(Enumerable.Range(0, 2000).Select(i => (byte)(i * 37 + 11)).ToArray());
        }
        using (var store = new EventStore(dir.Path))
        {
            for (int i = 0; i < 8; i++) store.Append(EventService.Progression, "after_" + damage.Replace(' ', '_'), Array.Empty<EventParameter>());
            Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
            Assert.Equal(8, store.WrittenCount);
            Assert.Equal(EventStoreState.Recording, store.State);
            Assert.Equal(Assert.Single(Aside(dir)), store.SetAsidePath);
            // At least one row must be rescued, but how many are lost depends on which rows lay in
            // the overwritten bytes, so just the range is checked.
            if (rowsBefore > 0) Assert.InRange(store.SalvagedRows, 1, rowsBefore);
        }
        var rows = EventStore.ReadLast(dir.Path, 1000);
        Assert.Equal(8, rows.Count(r => r.Name.StartsWith("after_")));
        if (rowsBefore > 0)
        {
            Assert.Contains(rows, r => r.Name == "level_start");
            // What was saved is what was readable: every kept row intact, none twice.
            Assert.All(rows.Where(r => r.Name == "level_start"), r => Assert.Equal("A fairly long level name " + r.Parameters[0].Integer, r.Parameters[1].Text));
            Assert.Equal(rows.Count, rows.Select(r => r.EventId).Distinct().Count());
        }
    }

    [Fact]
    public void ALockedFileIsWaitedForNotThrownAway()
    {
        using var dir = new TempDir();
        Fill(dir.Path, 20);
        // Pooling=False makes Dispose really close the connection; a pooled one would stay open
        // underneath and go on holding the lock.
        var holder = new SqliteConnection($"Data Source={Db(dir)};Pooling=False");
        holder.Open();
        using (var cmd = holder.CreateCommand())
        {
            // In exclusive locking mode SQLite keeps its file lock after a COMMIT until the
            // connection closes, so the holder must be disposed as well before the store can get
            // in.
            cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO analytics (event_id, timestamp, name, params) VALUES ('held', '2026-01-01T00:00:00.000000Z', 'held', '[]');";
            cmd.ExecuteNonQuery();
        }
        using var store = new EventStore(dir.Path);
        for (int i = 0; i < 3; i++) store.Append(EventService.Analytics, "while_locked", Array.Empty<EventParameter>());
        // False means the time ran out with events still queued; they must stay queued for the
        // second Flush.
        Assert.False(store.Flush(TimeSpan.FromSeconds(2.5)));
        Assert.Equal(EventStoreState.Waiting, store.State);
        Assert.Empty(Aside(dir));

        using (var cmd = holder.CreateCommand()) { cmd.CommandText = "COMMIT"; cmd.ExecuteNonQuery(); }
        holder.Dispose();
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal(EventStoreState.Recording, store.State);
        var rows = EventStore.ReadLast(dir.Path, 100);
        // 20 rows from Fill, the holder's own row and the 3 events queued during the lock.
        Assert.Equal(20 + 1 + 3, rows.Count);
        Assert.Empty(Aside(dir));
    }

    [Fact]
    public void ADirectoryInItsPlaceTurnsTheStoreOffAndSaysSo()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Db(dir));
        using (var store = new EventStore(dir.Path))
        {
            store.Append(EventService.Analytics, "level_start", Array.Empty<EventParameter>());
            // Flush returns true although nothing was written, because a store that is off has
            // nothing left to wait for. State and WrittenCount tell the two cases apart.
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(EventStoreState.Off, store.State);
            Assert.Equal(0, store.WrittenCount);
            Assert.Null(store.SetAsidePath);
        }
        Assert.True(Directory.Exists(Db(dir)));
        Assert.Empty(Aside(dir));
        var w = new StringWriter();
        EventStore.Dump(dir.Path, 5, w);
        Assert.Contains("is a directory", w.ToString());
    }

    [Fact]
    public void NoBuildSecretIsStoredOrUploaded()
    {
        using var dir = new TempDir();
        var build = BuildSettings.Load(BuildSettings.DefaultPath);
        using (var services = LocalServices.Create(dir.Path, build))
        {
            services.Analytics.LogEvent("ad_impression", EventParameter.Of("ad_platform", "AppLovin"), EventParameter.Of("ad_unit_name", build.BannerAdUnitId), EventParameter.Of("value", 0.01));
            services.Attribution.TrackEvent(build.TokenLevel10Start);
            services.Attribution.TrackAdRevenue(new AdRevenueRecord("applovin_max_sdk") { AdRevenueUnit = build.RewardedAdUnitId, AdRevenueNetwork = "n" });
            services.Progression.Initialize();
            services.Progression.AddDesignEvent("key:" + build.AdSdkKey);
            Assert.True(services.Store.Flush());
        }
        var rows = EventStore.ReadLast(dir.Path, 50);
        var uploaded = string.Join("\n", rows.Select(r => r.ToJsonLine()));
        foreach (var secret in new[] { build.AdSdkKey, build.BannerAdUnitId, build.RewardedAdUnitId, build.TokenLevel10Start })
            Assert.DoesNotContain(secret, uploaded);
        Assert.Contains("(banner_ad_unit_id)", uploaded);
        Assert.Contains("(rewarded_ad_unit_id)", uploaded);
        // The token selects the readable row name, while the token itself is replaced by its
        // setting's name in parentheses.
        Assert.Contains(rows, r => r.Name == "level_10_start" && r.Parameters[0].Text == "(token_level_10_start)");
        Assert.Contains("\"AppLovin\"", uploaded); // what is not a secret goes as it is
    }
}
