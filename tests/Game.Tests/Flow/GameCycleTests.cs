/*
 * Plays whole runs through the main scene and checks the saved progress record, the analytics
 * reports and the order in which they appear. PlayRun does one run: load the scene, wait for the
 * level, start it, finish it and wait for the cycle to end. Progress is read both from memory
 * (Record) and from the save file (OnDisc), and _reports collects what analytics announces.
 * Progress carries over from one PlayRun to the next within a test, which the seven-run table
 * relies on.
 */
using System.Text.Json;
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Flow;

public class GameCycleTests : FlowTest
{
    readonly List<string> _reports = new();

    public GameCycleTests()
    {
        Application.IsDevelopmentBuild = true; // plain JSON on disc, so the file can be read back here
        PublisherAnalytics.Reported += (kind, level, attempt) => _reports.Add($"{kind} {level} {attempt}");
    }

    /// <summary>
    /// Being a record, it compares by value, so one Assert.Equal covers the four counters.
    /// </summary>
    sealed record Run(int Level, int PassThrough, int LastPlayed, int Attempts);

    /// <summary>One load of the main scene: the level is loaded, started and finished with <paramref name="win"/>.</summary>
    (string loaded, bool? finished, Run? recordAtFinish, int reportsAtFinish) PlayRun(bool win, Run expectedOnDiscAtStart)
    {
        SceneManager.LoadScene(0);
        Frames(2);
        // The attempt is counted and saved before the level has even loaded.
        Assert.Equal(expectedOnDiscAtStart, OnDisc());

        var cycle = Find<GameCycleController>();
        bool? result = null;
        Run? recordAtFinish = null;
        // The -1 stays if the finish event never comes, which keeps that case apart from a finish
        // with no reports.
        int reportsAtFinish = -1;
        // File and report count are captured inside the event. Read after PlayRun they would look
        // right even if saving came after the announcement.
        cycle.OnLevelFinished.AddListener(r =>
        {
            result = r;
            recordAtFinish = OnDisc();
            reportsAtFinish = _reports.Count;
        });
        var manager = Find<LevelManager>();
        FramesUntil(() => manager.IsLevelLoaded);
        var level = manager.Level!;
        Find<LevelStarter>().StartLevel();
        Frames(2);
        level.FinishLevel(win);
        FramesUntil(() => cycle.IsFinished);
        return (level.Name, result, recordAtFinish, reportsAtFinish);
    }

    Run OnDisc()
    {
        var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "Prog", "SData.json"))).RootElement.GetProperty("LevelsData");
        return new Run(json.GetProperty("Level").GetInt32(), json.GetProperty("PassThrough").GetInt32(),
            json.GetProperty("LastPlayedLevel").GetInt32(), json.GetProperty("AttemptsCount").GetInt32());
    }

    static Run Record()
    {
        var l = GameSaver.Save.LevelsData;
        return new Run(l.Level, l.PassThrough, l.LastPlayedLevel, l.AttemptsCount);
    }

    /// <summary>A seed whose draws give 0 (other than 2) in run 5 and then 2 in run 6, as in the worked table.</summary>
    static int SeedForPicks()
    {
        // Run 5 starts with level 2 as the last played, so a draw of 2 is repeated until another
        // number comes. Run 6 follows level 0, so its 2 is accepted at the first draw. About one
        // seed in six fits. The search draws from System.Random and so relies on GameRandom giving
        // the same sequence for the same seed.
        for (int seed = 0; seed < 10_000; seed++)
        {
            var r = new System.Random(seed);
            int a;
            do a = r.Next(0, 3); while (a == 2);
            int b = r.Next(0, 3);
            if (a == 0 && b == 2) return seed;
        }
        throw new InvalidOperationException("no seed found");
    }

    /// <summary>
    /// A win raises Level and PassThrough by one, and a loss leaves both. The attempt count goes up
    /// when the level equals the last one played and restarts at 1 otherwise, so run 3 repeats
    /// level 1 as attempt 2. Reports number levels from PassThrough + 1: run 5 loads L0 but reports
    /// level 4, since three were passed before it.
    /// </summary>
    [Fact]
    public void Worked_progression_of_seven_runs_over_three_levels()
    {
        // Seeded once for all seven runs. A draw from GameRandom before run 5 would shift the
        // picks and break the table.
        GameRandom.Seed(SeedForPicks());
        // before: the record as the run begins; atStart: on disc once the attempt is counted
        var table = new (Run before, bool win, Run atStart, string loaded, Run after, string report)[]
        {
            (new(0, 0, 0, 0), true,  new(0, 0, 0, 1), "L0", new(1, 1, 0, 1), "level_complete 1 1"),
            (new(1, 1, 0, 1), false, new(1, 1, 1, 1), "L1", new(1, 1, 1, 1), "level_fail 2 1"),
            (new(1, 1, 1, 1), true,  new(1, 1, 1, 2), "L1", new(2, 2, 1, 2), "level_complete 2 2"),
            (new(2, 2, 1, 2), true,  new(2, 2, 2, 1), "L2", new(3, 3, 2, 1), "level_complete 3 1"),
            // the random phase saves the level it picked, so a loss is retried as that level's next attempt
            (new(3, 3, 2, 1), true,  new(0, 3, 0, 1), "L0", new(1, 4, 0, 1), "level_complete 4 1"),
            (new(1, 4, 0, 1), false, new(2, 4, 2, 1), "L2", new(2, 4, 2, 1), "level_fail 5 1"),
            (new(2, 4, 2, 1), true,  new(2, 4, 2, 2), "L2", new(3, 5, 2, 2), "level_complete 5 2"),
        };
        for (int run = 0; run < table.Length; run++)
        {
            var row = table[run];
            Assert.Equal(row.before, Record());
            _reports.Clear();
            var (loaded, finished, atFinish, reportsAtFinish) = PlayRun(row.win, row.atStart);
            Assert.True(row.loaded == loaded, $"run {run + 1}: loaded {loaded}, expected {row.loaded}");
            Assert.Equal(row.after, Record());
            Assert.Equal(row.after, OnDisc());
            Assert.Equal(row.win, finished);
            // the result is saved and reported before the cycle announces it
            Assert.Equal(row.after, atFinish);
            Assert.Equal(2, reportsAtFinish);
            // Takes level and attempt from the finish report, since both reports of a run must
            // carry the same pair: "level_fail 2 1" expects "level_start 2 1".
            string startReport = $"level_start {row.report.Split(' ')[1]} {row.report.Split(' ')[2]}";
            Assert.Equal(new[] { startReport, row.report }, _reports);
        }
        var lines = File.ReadAllLines(Path.Combine(DataDir, PublisherAnalytics.C_FILE_NAME));
        // Seven runs write two lines each, so index 11 is the finish line of run 6.
        Assert.Equal(14, lines.Length);
        Assert.Contains("\"kind\":\"level_fail\",\"level\":5,\"attempt\":1", lines[11]);
    }

    [Fact]
    public void Counters_at_their_largest_in_a_saved_record_stay_there_instead_of_wrapping()
    {
        Directory.CreateDirectory(Path.Combine(DataDir, "Prog"));
        // Level equals LastPlayedLevel, so the run counts as a retry and tries to raise an attempt
        // count already at int.MaxValue; the win then does the same to PassThrough.
        File.WriteAllText(Path.Combine(DataDir, "Prog", "SData.json"),
            "{\"LevelsData\":{\"Level\":1,\"PassThrough\":2147483647,\"LastPlayedLevel\":1,\"AttemptsCount\":2147483647}}");

        PlayRun(true, new Run(1, int.MaxValue, 1, int.MaxValue));

        Assert.Equal(new Run(2, int.MaxValue, 1, int.MaxValue), OnDisc());
    }

    [Fact]
    public void With_a_single_level_the_random_phase_plays_it_instead_of_drawing_forever()
    {
        // Level 1 is past the end of a one-level list, which leads to the random phase. The only
        // level is also the last one played, so a rule that excludes it would leave nothing to
        // draw.
        GameSaver.Save.LevelsData.Level = 1;
        GameSaver.Save.LevelsData.PassThrough = 1;
        GameSaver.Save.LevelsData.LastPlayedLevel = 0;
        GameSaver.SaveChanged();
        SceneManager.LoadScene(0);
        Frames(1); // loaded and created; the cycle starts next frame
        var manager = Find<LevelManager>();
        // The list must be replaced in this gap, before the cycle picks a level from it.
        manager.LevelContainer!.Levels = new[] { new SceneField("L0") };
        FramesUntil(() => manager.IsLevelLoaded);
        Assert.Equal("L0", manager.Level!.Name);
        Assert.Equal(0, LevelManagerBase.LevelIndex);
        Assert.Equal(new Run(0, 1, 0, 1), Record());
    }

    [Fact]
    public void Starting_before_the_load_or_twice_changes_nothing()
    {
        SceneManager.LoadScene(0);
        Frames(1);
        var starter = Find<LevelStarter>();
        // The early call must not be remembered: the level is still unstarted three frames after
        // it has loaded.
        starter.StartLevel(); // nothing loaded yet
        var manager = Find<LevelManager>();
        FramesUntil(() => manager.IsLevelLoaded);
        Frames(3);
        Assert.False(manager.Level!.LevelStarted);
        Assert.Empty(_reports);
        starter.StartLevel();
        starter.StartLevel();
        Frames(3);
        // One report for two calls shows that the second start did nothing.
        Assert.Equal(new[] { "level_start 1 1" }, _reports);
    }
}
