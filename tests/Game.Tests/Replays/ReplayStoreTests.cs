/*
 * Tests which replays ReplayStore keeps and how it treats its folder on disk. The policy tests
 * pass made-up entries and a fixed time to ReplayStore.Kept, so they need no files. The folder
 * tests run a real store in a temporary directory and check the files left, the listed entries and
 * the captured log. A disk object passed to the store lets one test make a write fail half-way.
 */
using Engine;
using Game.Core.Checking;
using Game.Core.Autoplay;
using Game.Core.Tables;
using Game.Core.Common;
using Game.Core.Run;
using Game.Core.Replays;

namespace Game.Tests.Replays;

/// <summary>The kept replays: the keeping policy, files set aside, and a disk that fills up mid-write.</summary>
public sealed class ReplayStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test has its own directory and log, and
    /// Dispose removes the directory afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("replay-store-").FullName;
    private readonly CaptureLogSink _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A Wednesday, so an entry one day old falls in the same calendar week and one 20 days old
    /// does not.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The number n makes the path unique and also sets the age: each step up is one minute older,
    /// so Entry(3, 1) was played at 11:57 and lower numbers are newer.
    /// </summary>
    private static ReplayEntry Entry(int n, int level, string state = ReplayResult.Finished, int stars = 3, double distance = 10, int daysAgo = 0, long bytes = 1000) =>
        new($"/r/{n}.json", level, state, stars, distance, Now.AddDays(-daysAgo).AddMinutes(-n), bytes);

    [Fact]
    public void The_policy_keeps_the_last_fifty_the_best_of_each_level_and_the_weeks_record()
    {
        // 60 recent runs of level 1 with short rushes; older runs: level 2's best, a failed level 3, last week's longer rush.
        var recent = Enumerable.Range(0, 60).Select(n => Entry(n, 1, distance: 10 + n % 3)).ToList();
        // This run has three stars and a distance of 5, against two stars and 50 for the next one,
        // so stars must outweigh distance when a level's best is chosen.
        var best2 = Entry(100, 2, stars: 3, distance: 5, daysAgo: 30);
        var worse2 = Entry(101, 2, stars: 2, distance: 50, daysAgo: 30);
        var failed3 = Entry(102, 3, ReplayResult.Failed, 0, 0, daysAgo: 30);
        var weekRecord = Entry(103, 1, distance: 40, daysAgo: 1);
        var lastWeek = Entry(104, 4, distance: 90, daysAgo: 20);
        var all = recent.Concat([best2, worse2, failed3, weekRecord, lastWeek]).ToList();

        var kept = ReplayStore.Kept(all, Now);

        Assert.All(recent.Take(ReplayStore.KeepLast), e => Assert.Contains(e, kept));
        Assert.All(recent.Skip(ReplayStore.KeepLast), e => Assert.DoesNotContain(e, kept));
        Assert.Contains(best2, kept);
        Assert.DoesNotContain(worse2, kept);
        Assert.DoesNotContain(failed3, kept);
        Assert.Contains(weekRecord, kept);
        // Level 4's only run is its best, so it stays.
        Assert.Contains(lastWeek, kept);
        // The three extras are level 2's best, the week's record and level 4's only run; the exact
        // count catches anything else being kept.
        Assert.Equal(ReplayStore.KeepLast + 3, kept.Count);
    }

    [Fact]
    public void Over_the_size_cap_the_weeks_record_and_the_best_runs_go_before_the_newest()
    {
        // Five entries of a quarter of the cap each come to 1.25 times the cap, so just four fit
        // and one has to be dropped. The one dropped is the newest, which is neither a level's
        // best nor the record.
        long big = ReplayStore.MaxTotalBytes / 4;
        var record = Entry(0, 1, distance: 99, daysAgo: 1, bytes: big);
        var best = Enumerable.Range(1, 3).Select(n => Entry(n, 1 + n, daysAgo: 30, bytes: big)).ToList();
        var newest = Entry(9, 1, distance: 1, bytes: big);

        var kept = ReplayStore.Kept([record, .. best, newest], Now);

        // Sorting by path gives 0, 1, 2, 3, the order of the expected list, so the test does not
        // depend on the order Kept returns.
        Assert.Equal([record, .. best], kept.OrderBy(e => e.Path).ToList());
    }

    [Fact]
    public void Damaged_foreign_and_half_written_files_are_set_aside_or_removed_with_one_line_each()
    {
        var folder = Path.Combine(_dir, ReplayStore.FolderName);
        Directory.CreateDirectory(folder);
        var good = ReplayFileTests.Sample();
        File.WriteAllBytes(Path.Combine(folder, "good.json"), ReplayFile.Write(good));
        File.WriteAllText(Path.Combine(folder, "damaged.json"), "{\"format\":\"twinlanes-replay\",\"formatV");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "hello");
        File.WriteAllText(Path.Combine(folder, ".x.json.tmp"), "{\"half");
        var store = new ReplayStore(folder, new Logger(_log), new ReplayDisk());

        var list = store.List();

        Assert.Equal(["good.json"], list.Select(e => Path.GetFileName(e.Path)));
        // GetFiles does not look into subfolders, so the files set aside do not appear here.
        Assert.Equal(["good.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal(["damaged.json", "notes.txt"], Directory.GetFiles(Path.Combine(folder, ReplayStore.SetAsideName)).Select(Path.GetFileName).Order());
        Assert.Single(_log.Lines, l => l.Contains("damaged.json set aside", StringComparison.Ordinal));
        Assert.Single(_log.Lines, l => l.Contains("notes.txt set aside", StringComparison.Ordinal));
        // Two lines in total means the leftover temporary file was removed without a log line.
        Assert.Equal(2, _log.Lines.Count);
    }

    /// <summary>A disk that fills up: the write stops half-way through its file and fails as a full disk does.</summary>
    private sealed class FullDisk : ReplayDisk
    {
        public override void WriteNew(string path, byte[] bytes)
        {
            // Half the bytes are really written before the exception, so the store has a partial
            // file to clean up.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_full_disk_leaves_no_half_file_keeps_what_was_kept_and_says_so()
    {
        var folder = Path.Combine(_dir, ReplayStore.FolderName);
        var kept = new ReplayStore(folder, new Logger(_log), new ReplayDisk()).Save(ReplayFileTests.Sample(), ReplayFile.Write(ReplayFileTests.Sample()));
        Assert.NotNull(kept);
        var full = new ReplayStore(folder, new Logger(_log), new FullDisk());
        // Played a minute later, so this is a different replay from the one already kept.
        var later = ReplayFileTests.Sample() with { PlayedAt = ReplayFileTests.Sample().PlayedAt.AddMinutes(1) };

        // The write error must not escape Save: it comes back as null, and its message goes to the
        // log.
        Assert.Null(full.Save(later, ReplayFile.Write(later)));

        Assert.Equal([Path.GetFileName(kept)], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Single(_log.Lines, l => l.Contains("not kept: No space left on device", StringComparison.Ordinal));
        Assert.Single(full.List());
    }
}
