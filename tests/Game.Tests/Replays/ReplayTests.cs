/*
 * Records autoplayed wins, turns them into bytes and plays them back in a fresh engine, where the
 * run must end on the same frame, kills and player position. A test first sets the level in the
 * save, then records, then starts a new process with its own data folder, and only then plays
 * back, since the recording needs the old engine and the playback must not see it. The spoilt
 * variants must be refused with a clear message. The second class replays a win in the same
 * process, where the save must come out unchanged.
 */
using System.Text.Json;
using Roombreak.Engine;
using Roombreak.Game.Tests.Integration;

namespace Roombreak.Game.Tests.Replays;

/// <summary>Recorded runs of the shipped levels played back headless in a fresh engine.</summary>
public sealed class ReplayTests : FullGameRun
{
    /// <summary>Every level the shipped level list names, by position.</summary>
    public static TheoryData<int> ShippedLevels()
    {
        // This supplies theory cases and is static, so no test instance has prepared the content
        // root, and the method resets it itself.
        ContentRoot.Reset();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentRoot.Path, "config", "Levels.json")));
        var data = new TheoryData<int>();
        for (int i = 0; i < doc.RootElement.GetProperty("levels").GetArrayLength(); i++) data.Add(i);
        return data;
    }

    void SendTo(int level)
    {
        // The save decides which level the next run loads. Level 0 leaves the first tutorial open,
        // and any higher level marks it done, so the starting record matches the level.
        GameSaver.Save.LevelsData.Level = level;
        GameSaver.Save.LevelsData.PassThrough = level;
        GameSaver.Save.TutorialsData.FirstTutorialCopleted = level > 0;
        GameSaver.SaveChanged();
    }

    ReplayData RecordWin(int seed)
    {
        // Recording must be attached before the run begins. With writeFiles off the result is
        // taken from LastWon in memory, so the data folder gets no replay file.
        Replay.Attach(seed, writeFiles: false);
        var run = Play(AutoplayMode.Win, seed);
        Assert.True(run.Won, $"the autoplayer did not win (frames {run.Frames})");
        return Replay.LastWon ?? throw new Xunit.Sdk.XunitException("the won run was not recorded");
    }

    /// <summary>A new engine and an empty data folder: another process, as far as the game can tell.</summary>
    string FreshProcess()
    {
        // The random name gives each playback its own path, so whatever is found there later was
        // written after the recording.
        string dir = Path.Combine(DataDir, "playback-" + Guid.NewGuid().ToString("N"));
        NextProcess(dataDir: dir);
        return dir;
    }

    static ReplayPlayer PlayBack(ReplayData data)
    {
        var player = new ReplayPlayer(data);
        // When Begin refuses the data, the player's Problem text becomes the failure message.
        Assert.True(player.Begin(), player.Problem);
        try
        {
            // The cap of twice the normal frame limit turns a playback that never stops into a
            // failed State check instead of a hang.
            for (int i = 0; i < C_MAX_FRAMES * 2 && player.IsRunning; i++) player.Step();
        }
        finally
        {
            // End sits in a finally so that the player is closed even when a step throws.
            player.End();
        }
        return player;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_won_level_plays_back_to_the_same_end_and_writes_nothing(int level)
    {
        SendTo(level);
        // Going through bytes proves that playback needs only what the format stores, not the live
        // objects of the recording.
        var recorded = ReplayData.FromBytes(RecordWin(seed: 3).ToBytes(), "recorded");

        string dir = FreshProcess();
        var player = PlayBack(recorded);

        Assert.True(player.State == ReplayPlayer.Status.Finished, player.Problem);
        Assert.Equal(recorded.Frames, player.FramesPlayed);
        // Without this check, a run that recorded no kills would let the next comparison pass as 0
        // against 0.
        Assert.True(recorded.Kills > 0);
        Assert.Equal(recorded.Kills, LevelStats.Current!.Kills);
        var manager = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<LevelManager>()).Single();
        // Compared without tolerance: playback has to reproduce the movement exactly, so a small
        // drift fails too.
        Assert.Equal(recorded.FinalPlayerPosition, manager.LevelConfig!.PlayerUnit!.Transform.Position);
        Assert.True(manager.LevelConfig.Level!.IsLevelSuccessed);
        // Neither the save, the best times, the analytics nor the replays folder were touched.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_level_played_after_another_in_the_same_process_plays_back_in_a_fresh_one()
    {
        // The second run starts with whatever the first left behind: the clock, slow motion, the physics world.
        SendTo(0);
        // The result is dropped. This run is here to advance the save and leave used state behind
        // for the next recording.
        RecordWin(seed: 5);
        // Playing on loads the main scene again, as "Next level" does.
        var second = RecordWin(seed: 6);
        // No SendTo came in between, so index 1 shows that the first win moved the save on from
        // level 0.
        Assert.Equal(1, second.LevelIndex);

        FreshProcess();
        var player = PlayBack(second);

        Assert.True(player.State == ReplayPlayer.Status.Finished, player.Problem);
        Assert.Equal(second.Frames, player.FramesPlayed);
    }

    /// <summary>
    /// The byte offsets follow the layout: an int format at 8, an int text length at 12 and the
    /// text from 16. With a length of 5 the text fills 16 to 20, four more bytes are skipped, and
    /// the second patch lands on byte 25. The flag says whether FromBytes must accept the result.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool> Spoilt() => new()
    {
        // what was changed, how, and whether the file is whole (it no longer matches) or not a readable replay
        { "another game version", b => Patch(b, 16, 'x'), true },
        { "edited content", b => Patch(b, 16 + Utf8Length(b, 12) + 4, 'x'), true },
        { "another starting record", b => Replace(b, "\"FirstTutorialCopleted\":false", "\"FirstTutorialCopleted\":true "), true },
        { "cut short", b => b[..(b.Length / 2)], false },
        { "not a replay", b => "{ \"a\": 1 }"u8.ToArray(), false },
        { "a newer format", b => Format(b, 99), false },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_replay_that_no_longer_matches_says_so_and_stops_without_writing(string what, Func<byte[], byte[]> spoil, bool readable)
    {
        // Level 0 is needed because the starting record case searches for the tutorial flag as
        // false, which SendTo writes only for level 0.
        SendTo(0);
        byte[] bytes = spoil(RecordWin(seed: 2).ToBytes());
        string dir = FreshProcess();

        ReplayData data;
        try
        {
            data = ReplayData.FromBytes(bytes, "spoilt.replay");
        }
        catch (ReplayException e)
        {
            // Data that cannot be read must be stopped here, with the file name leading the
            // message. Readable data that throws fails the test.
            Assert.False(readable, $"{what}: {e.Message}");
            Assert.StartsWith("spoilt.replay: ", e.Message);
            return;
        }
        Assert.True(readable, what);
        var player = new ReplayPlayer(data);
        // A mismatch may show up in Begin or only while stepping. Both routes meet the same checks
        // below, so a refused Begin must also leave the saver writable.
        if (player.Begin())
        {
            for (int i = 0; i < C_MAX_FRAMES * 2 && player.IsRunning; i++) player.Step();
            player.End();
        }
        Assert.Equal(ReplayPlayer.Status.Mismatch, player.State);
        Assert.StartsWith("this replay no longer matches the game", player.Problem);
        Assert.False(GameSaver.IsReadOnly);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void Won_runs_are_kept_newest_twenty_and_lost_runs_not_at_all()
    {
        Directory.CreateDirectory(Replay.Folder);
        // The zero-padded number makes name order equal age order, with 000 the oldest.
        for (int i = 0; i < Replay.C_KEEP + 3; i++)
            File.WriteAllText(Path.Combine(Replay.Folder, $"20200101-000000-{i:000}-Old{ReplayData.C_EXTENSION}"), "x");
        // One Attach serves both runs below, and writeFiles is left at its default because the
        // files are what is tested.
        Replay.Attach(4);
        var lost = Play(AutoplayMode.Lose, 4);
        Assert.False(lost.Won);
        // The count is unchanged, so a loss neither adds a file nor trims the old ones.
        Assert.Equal(Replay.C_KEEP + 3, Directory.GetFiles(Replay.Folder).Length);

        SendTo(0);
        var won = Play(AutoplayMode.Win, 4);

        Assert.True(won.Won);
        var kept = Directory.GetFiles(Replay.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(Replay.C_KEEP, kept.Count);
        Assert.Equal(Path.GetFileName(Replay.LastWonPath), kept[^1]);
        // C_KEEP + 3 old files and one new one are four too many, so 000 to 003 go, and 003 is the
        // last to be dropped.
        Assert.DoesNotContain("20200101-000000-003-Old.replay", kept);
        Assert.Equal(Replay.LastWon!.Frames, ReplayData.FromBytes(File.ReadAllBytes(Replay.LastWonPath!), "kept").Frames);
    }

    /// <summary>
    /// Reads the stored four-byte count at that offset; it does not measure any text.
    /// </summary>
    static int Utf8Length(byte[] b, int at) => BitConverter.ToInt32(b, at);

    /// <summary>
    /// Works on a clone, so the caller's bytes stay as they were. The cast keeps only the low byte,
    /// so the character has to be ASCII.
    /// </summary>
    static byte[] Patch(byte[] b, int at, char c)
    {
        var copy = (byte[])b.Clone();
        copy[at] = (byte)c;
        return copy;
    }

    static byte[] Format(byte[] b, int format)
    {
        var copy = (byte[])b.Clone();
        // Overwrites only the four bytes of the format number at offset 8.
        BitConverter.TryWriteBytes(copy.AsSpan(8), format);
        return copy;
    }

    // Same length, so the record's length prefix stays right.
    static byte[] Replace(byte[] b, string from, string to)
    {
        var f = System.Text.Encoding.UTF8.GetBytes(from);
        // Finds the first match only. The check below stops a missing text from passing as an
        // unspoilt replay.
        int at = b.AsSpan().IndexOf(f);
        Assert.True(at >= 0, $"no {from} in the replay");
        var copy = (byte[])b.Clone();
        // "true" and a space take the same five bytes as "false", and JSON allows the space before
        // the next token.
        System.Text.Encoding.UTF8.GetBytes(to).CopyTo(copy, at);
        return copy;
    }
}

/// <summary>"Watch replay" on the win screen: the run just won plays again in the same process and the game goes on after it.</summary>
public sealed class WatchReplayTests : FullGameRun
{
    [Fact]
    public void The_win_screens_button_plays_the_run_again_without_touching_the_save()
    {
        Replay.Attach(3, writeFiles: false);
        var run = Play(AutoplayMode.Win, 3);
        Assert.True(run.Won);
        // Inactive objects are included because the button may still be hidden right after the
        // win.
        var button = SceneManager.LoadedScenes.SelectMany(s => s.FindComponents<WatchReplayButton>(includeInactive: true)).Single();
        for (int i = 0; i < 200 && !button.SceneObject.ActiveInHierarchy; i++) GameLoop.Tick(C_FRAME);
        Assert.True(button.SceneObject.ActiveInHierarchy, "the win screen shows no Watch replay");
        // Taken after the win has been saved, so any difference at the end comes from the
        // playback.
        var saved = JsonSaver.ToJsonText(GameSaver.Save);

        var r = button.GetComponent<RectTransform>()!.WorldRect;
        TestPointer.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        // The tap only leaves a request. The test takes it and drives the player itself, in the
        // same engine.
        var request = Replay.TakeRequest();
        Assert.Same(Replay.LastWon, request);

        var player = new ReplayPlayer(request!);
        Assert.True(player.Begin(), player.Problem);
        // The saver is read-only from Begin and must be writable again after End.
        Assert.True(GameSaver.IsReadOnly);
        for (int i = 0; i < C_MAX_FRAMES && player.IsRunning; i++) player.Step();
        player.End();

        Assert.True(player.State == ReplayPlayer.Status.Finished, player.Problem);
        Assert.False(GameSaver.IsReadOnly);
        Assert.Equal(saved, JsonSaver.ToJsonText(GameSaver.Save));
        // No second recording was made of the replay itself.
        Assert.Same(request, Replay.LastWon);
    }
}
