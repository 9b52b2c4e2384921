/*
 * Checks the store of best times and win counts per level, using the real Stats.json in the test's
 * data folder. Most tests record wins, call Restart so that the next read comes from disc and not
 * from memory, and compare the values or the exact bytes of the file. The others make writes fail
 * part way, hand the writing to the background writer, or start from a damaged file.
 */
using System.Text;
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Persistence;

public sealed class LevelStatsStoreTests : GameTest
{
    string StatsPath => Path.Combine(DataDir, "Prog", "Stats.json");

    [Fact]
    public void Best_times_are_kept_across_runs_and_a_slower_win_is_no_new_best()
    {
        // RecordWin returns true for a level's first win or a faster one. The slower win returns
        // false but is still counted, hence 30.5 s with 2 wins.
        Assert.True(LevelStatsStore.RecordWin("Level01", 30.5));
        Assert.False(LevelStatsStore.RecordWin("Level01", 31));
        Assert.True(LevelStatsStore.RecordWin("Level02", 12));
        // Level02 is put in first here although Level01 was recorded first. Equal bytes therefore
        // also show that the order of insertion does not affect the file.
        Assert.Equal(LevelStatsStore.Serialize(new Dictionary<string, LevelStatsStore.LevelBest> { ["Level02"] = new(12, 1), ["Level01"] = new(30.5, 2) }),
            File.ReadAllBytes(StatsPath));
        Restart();
        Assert.Equal(new LevelStatsStore.LevelBest(30.5, 2), LevelStatsStore.Get("Level01"));
        Assert.True(LevelStatsStore.RecordWin("Level01", 29.25));
        // A replay's win is judged but never stored.
        Assert.True(LevelStatsStore.RecordWin("Level01", 10, write: false));
        Restart();
        // Three stored wins: 30.5, 31 and 29.25. The unstored 10 s win changed neither the time
        // nor the count.
        Assert.Equal(new LevelStatsStore.LevelBest(29.25, 3), LevelStatsStore.Get("Level01"));
        Assert.Equal(12, LevelStatsStore.Get("Level02")!.BestSeconds);
    }

    [Fact]
    public void A_write_cut_off_anywhere_leaves_the_old_file_whole()
    {
        LevelStatsStore.RecordWin("Level01", 40);
        LevelStatsStore.RecordWin("Level02", 50);
        byte[] old = File.ReadAllBytes(StatsPath);
        // The length of the file the interrupted write would produce. Every cut below is smaller,
        // so each of those writes fails before its end.
        int length = LevelStatsStore.Serialize(new Dictionary<string, LevelStatsStore.LevelBest>
        { ["Level01"] = new(35, 2), ["Level02"] = new(50, 1) }).Length;

        for (int cut = 0; cut < length; cut += 7)
        {
            Restart();
            // A for loop shares one variable among its rounds, so the lambda gets a copy that
            // keeps this round's value.
            int at = cut;
            LevelStatsStore.OpenTemp = path => new FullDiscStream(new FileStream(path, FileMode.Create, FileAccess.Write), at);
            LevelStatsStore.RecordWin("Level01", 35);
            Assert.Equal(old, File.ReadAllBytes(StatsPath));
            // What a later run reads is the old file, never a torn one.
            Restart();
            Assert.Equal(40, LevelStatsStore.Get("Level01")!.BestSeconds);
        }
        // The failed writes must also have removed their temporary files.
        Assert.Equal(new[] { "Stats.json" }, Directory.GetFiles(Path.GetDirectoryName(StatsPath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void With_the_background_writer_a_win_is_stored_off_the_game_thread_and_reaches_the_disc_on_flush()
    {
        GameSaverBase.UseBackgroundWriter = true;
        // The first win is recorded outside the measurement, so one-time costs and the level's
        // first entry do not count against the 64 bytes.
        LevelStatsStore.RecordWin("Level01", 40);
        long before = GC.GetAllocatedBytesForCurrentThread();
        LevelStatsStore.RecordWin("Level01", 30);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The file may be read only after this call, which waits for the background writer to
        // finish.
        GameSaverBase.FlushSaves(wait: true);
        Assert.Equal(LevelStatsStore.Serialize(new Dictionary<string, LevelStatsStore.LevelBest> { ["Level01"] = new(30, 2) }), File.ReadAllBytes(StatsPath));
        // A level's end: the new best's record and nothing else (no text tree, no file handle).
        Assert.True(bytes <= 64, $"a stored win allocated {bytes} B on the game thread");
    }

    public static TheoryData<string, string> Damaged() => new()
    {
        { "not JSON", "{ \"version\": 1, \"levels\": { \"Level01\": " },
        { "another version", "{ \"version\": 2, \"levels\": {} }" },
        { "no version", "{ \"levels\": {} }" },
        { "a negative time", "{ \"version\": 1, \"levels\": { \"Level01\": { \"bestSeconds\": -4, \"wins\": 1 } } }" },
        { "no wins", "{ \"version\": 1, \"levels\": { \"Level01\": { \"bestSeconds\": 4, \"wins\": 0 } } }" },
        { "a time as text", "{ \"version\": 1, \"levels\": { \"Level01\": { \"bestSeconds\": \"4\", \"wins\": 1 } } }" },
        { "not UTF-8", "\u00ff" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_logged_and_replaced(string what, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StatsPath)!);
        // Encoding a string gives valid UTF-8, so this case writes raw bytes instead: an opening
        // brace, then 0xFF and 0xFE, which never occur in UTF-8. Its text from the table is not
        // used.
        byte[] bytes = what == "not UTF-8" ? new byte[] { 0x7B, 0xFF, 0xFE } : Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(StatsPath, bytes);

        // Get finds no usable record and answers null, so the next win of 20 s counts as a first
        // best.
        Assert.Null(LevelStatsStore.Get("Level01"));
        Assert.True(LevelStatsStore.RecordWin("Level01", 20), what);

        Assert.Equal(bytes, File.ReadAllBytes(StatsPath + ".unreadable"));
        Assert.True(Logged(StatsPath), $"{what}: nothing logged names the file");
        Restart();
        Assert.Equal(20, LevelStatsStore.Get("Level01")!.BestSeconds);
    }
}
