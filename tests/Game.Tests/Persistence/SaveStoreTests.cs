/*
 * Pins down how the save store behaves on disc: what it writes, what it accepts back and what it
 * does with a file or setting it cannot use. A typical test sets the build kind or the settings,
 * touches GameSaver.Save so that the record loads, changes it, calls SaveChanged and compares the
 * file's exact bytes with text serialized here. Restart separates what was only in memory from
 * what reached the file. Build kind and settings have to be in place before the first read,
 * because that read already loads or creates the file.
 */
using System.Text;
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Persistence;

public class SaveStoreTests : GameTest
{
    const int C_KEY = GameSaverSettings.C_DEFAULT_ENCRYPTION_KEY;

    string SavePath => Path.Combine(DataDir, "Prog", "SData.json");

    static string FreshText => JsonForRecord(new SaveGame());

    /// <summary>
    /// Serializes the record without going through the store, so expected file contents do not
    /// depend on the code under test. IncludeFields is needed because System.Text.Json leaves
    /// fields out by default.
    /// </summary>
    static string JsonForRecord(SaveGame record) =>
        System.Text.Json.JsonSerializer.Serialize(record, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });

    static byte[] Scrambled(string text, int key) => new UTF8Encoding(false).GetBytes(JsonSaver.EncryptOrDecrypt(text, key));

    /// <summary>
    /// Puts the settings where the store looks them up. Call it before the first use of GameSaver,
    /// and again after a Restart when the next load should use them too.
    /// </summary>
    static void UseSettings(Action<GameSaverSettings> set)
    {
        var settings = new GameSaverSettings();
        set(settings);
        Resources.Register(GameSaverBase.C_SETTINGS_RESOURCE, settings);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void First_read_without_a_file_writes_a_fresh_record_at_once_scrambled_only_in_release(bool dev, bool scrambled)
    {
        Application.IsDevelopmentBuild = dev;

        var save = GameSaver.Save;

        Assert.Equal(0, save.LevelsData.Level);
        byte[] expected = scrambled ? Scrambled(FreshText, C_KEY) : Encoding.UTF8.GetBytes(FreshText);
        Assert.Equal(expected, File.ReadAllBytes(SavePath));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Record_is_shared_loaded_once_and_survives_restart_through_the_file()
    {
        GameSaver.Save.LevelsData.Level = 5;
        GameSaver.Save.PlayerMoneyCount = 42;
        // With the file gone, the level of 5 below can only come from the record in memory.
        // SaveChanged then has to create the file again, and after the restart that file is the
        // only source of both values.
        File.Delete(SavePath);
        Assert.Same(GameSaver.Save, GameSaver.Save);
        Assert.Equal(5, GameSaver.Save.LevelsData.Level);

        GameSaver.SaveChanged();
        Restart();

        Assert.Equal(5, GameSaver.Save.LevelsData.Level);
        Assert.Equal(42, GameSaver.Save.PlayerMoneyCount);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Save_written_in_one_build_kind_is_reported_replaced_and_kept_when_read_in_the_other(bool writtenDev, bool readDev)
    {
        Application.IsDevelopmentBuild = writtenDev;
        GameSaver.Save.PlayerMoneyCount = 150;
        GameSaver.SaveChanged();
        byte[] old = File.ReadAllBytes(SavePath);

        Restart();
        Application.IsDevelopmentBuild = readDev;
        var save = GameSaver.Save;

        Assert.Equal(0, save.PlayerMoneyCount);
        Assert.Equal(1, LoggedCount("[ERROR] Decryption of json save failed"));
        Assert.Equal(old, File.ReadAllBytes(SavePath + ".unreadable"));
        Restart();
        Assert.Equal(0, GameSaver.Save.PlayerMoneyCount);
        // The count is still 1 after a second load, so the fresh record was written in the form
        // the reading build understands and loads without another message.
        Assert.Equal(1, LoggedCount("Decryption of json save failed"));

        // Switching back makes the fresh record unreadable in turn; the first kept copy stays.
        Restart();
        Application.IsDevelopmentBuild = writtenDev;
        _ = GameSaver.Save;
        Assert.Equal(old, File.ReadAllBytes(SavePath + ".unreadable"));
        Assert.True(File.Exists(SavePath + ".unreadable.2"));
    }

    /// <summary>
    /// An empty file is treated as no save at all rather than a damaged one: nothing is logged or
    /// set aside, and the fresh record is written on the first read.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Empty_file_gives_a_fresh_record_without_a_message(bool dev)
    {
        Application.IsDevelopmentBuild = dev;
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllBytes(SavePath, []);

        Assert.Equal(0, GameSaver.Save.LevelsData.Level);
        Assert.Equal(0, Log.ErrorCount);
        Assert.False(File.Exists(SavePath + ".unreadable"));
        Assert.NotEmpty(File.ReadAllBytes(SavePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void File_starting_with_a_byte_order_mark_reads_and_is_rewritten_without_one(bool dev)
    {
        Application.IsDevelopmentBuild = dev;
        var record = new SaveGame { LevelsData = new LevelInfo(7, 7, 6, 2) };
        byte[] body = dev ? Encoding.UTF8.GetBytes(JsonForRecord(record)) : Scrambled(JsonForRecord(record), C_KEY);
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        // The three leading bytes are the UTF-8 byte order mark. Loading has to skip them before
        // it unscrambles or parses, and the save below must give back exactly the body without
        // them.
        File.WriteAllBytes(SavePath, [0xEF, 0xBB, 0xBF, .. body]);

        Assert.Equal(7, GameSaver.Save.LevelsData.Level);
        GameSaver.SaveChanged();

        Assert.Equal(body, File.ReadAllBytes(SavePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Key_of_zero_in_the_settings_means_plain_json_in_every_build(bool dev)
    {
        // Scrambling is switched on for dev builds too, so that the zero key alone accounts for
        // the plain text there.
        UseSettings(s => { s.EncryptionKey = 0; s.EncryptInDevBuilds = true; });
        Application.IsDevelopmentBuild = dev;

        _ = GameSaver.Save;

        Assert.Equal(FreshText, File.ReadAllText(SavePath));
    }

    [Fact]
    public void Keys_with_the_same_low_16_bits_write_identical_files_and_read_each_others()
    {
        UseSettings(s => s.EncryptionKey = 0x0001_2345);
        GameSaver.Save.PlayerMoneyCount = 9;
        GameSaver.SaveChanged();
        byte[] first = File.ReadAllBytes(SavePath);

        Restart();
        // Both keys end in 0x2345 and differ only in the high half. The unchecked cast is needed
        // because 0xFFFF_2345 does not fit an int as a positive number; it becomes -56507.
        UseSettings(s => s.EncryptionKey = unchecked((int)0xFFFF_2345));
        Assert.Equal(9, GameSaver.Save.PlayerMoneyCount);
        GameSaver.SaveChanged();

        Assert.Equal(first, File.ReadAllBytes(SavePath));
        // Rules out a hollow pass: if neither key scrambled anything, the two files would be equal
        // as well.
        Assert.NotEqual(Encoding.UTF8.GetBytes(JsonForRecord(GameSaver.Save)), first);
    }

    /// <summary>
    /// Only the low 16 bits count, so 0x7FFF_DA00 acts as 0xDA00, which lies between 0xD800 and
    /// 0xDFFF, the surrogates that UTF-8 cannot encode on their own. The negative key is
    /// 0xFFFE_FE84 in two's complement and so falls together with 0xFE84.
    /// </summary>
    [Theory]
    [InlineData(0xD800)]
    [InlineData(0xDFFF)]
    [InlineData(0x7FFF_DA00)]
    [InlineData(0xFE84)]
    [InlineData(-0x0001_017C)] // low 16 bits 0xFE84
    public void Settings_key_that_cannot_survive_utf8_is_refused_and_the_default_key_used(int key)
    {
        UseSettings(s => s.EncryptionKey = key);

        GameSaver.Save.PlayerMoneyCount = 3;
        GameSaver.SaveChanged();

        Assert.True(Logged("_encryptionKey"));
        Assert.Equal(Scrambled(JsonForRecord(GameSaver.Save), C_KEY), File.ReadAllBytes(SavePath));
        Restart();
        UseSettings(s => s.EncryptionKey = key);
        Assert.Equal(3, GameSaver.Save.PlayerMoneyCount);
    }

    /// <summary>
    /// Runs all 65,536 low halves through a real write and read and compares the result with
    /// IsUsableKey. A mismatch in either direction counts: a key accepted that loses data, or one
    /// refused that would have worked. They are gathered first so that a failure shows more than
    /// the first bad key.
    /// </summary>
    [Fact]
    public void Usable_key_rule_matches_what_survives_the_file_round_trip_for_every_low_16_bit_value()
    {
        string text = FreshText;
        var wrong = new List<int>();
        for (int low = 0; low <= 0xFFFF; low++)
        {
            bool survives = JsonSaver.FromFileBytes(JsonSaver.ToFileBytes(text, low), low) == text;
            if (survives != GameSaverSettings.IsUsableKey(low)) wrong.Add(low);
        }
        Assert.Empty(wrong);
        Assert.True(GameSaverSettings.IsUsableKey(C_KEY));
        // A zero key would leave the text plain, and the tests that expect scrambled files would
        // then prove nothing.
        Assert.NotEqual(0, C_KEY);
    }

    [Fact]
    public void Settings_come_from_the_resource_and_decide_folder_name_and_scrambling()
    {
        UseSettings(s => { s.SaveName = "Other"; s.SavesRelativeDirectory = "Saves/Slot1"; s.EncryptInRelease = false; });

        _ = GameSaver.Save;

        Assert.Equal(FreshText, File.ReadAllText(Path.Combine(DataDir, "Saves", "Slot1", "Other.json")));
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void With_the_background_writer_a_save_allocates_nothing_on_the_game_thread()
    {
        GameSaverBase.UseBackgroundWriter = true;
        GameSaver.Save.PlayerMoneyCount = 5;
        // Two saves run before the measurement so that one-time costs are not counted. The counter
        // covers this thread only, so what the writer thread allocates does not matter, and the
        // difference is taken before the reset and the assertions can add to it.
        GameSaver.SaveChanged();
        GameSaver.SaveChanged();
        GameSaver.Save.PlayerMoneyCount = 6;
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameSaver.SaveChanged(); // every coin picked up saves
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GameSaver.ResetForTests(); // writes what is queued, then reads the file afresh
        Assert.Equal(6, GameSaver.Save.PlayerMoneyCount);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// The path depends on the name, the folder and Application.PersistentDataPath. The last
    /// changes without the settings object being touched, so the getter itself has to notice it.
    /// </summary>
    [Fact]
    public void The_save_path_is_made_once_and_again_only_when_a_part_of_it_changes()
    {
        var s = new GameSaverSettings();
        string first = s.SavePath;
        Assert.Same(first, s.SavePath); // every coin saves: no new string each time
        s.SaveName = "Other";
        Assert.Equal(Path.Combine(DataDir, GameSaverSettings.C_DEFAULT_SAVES_DIRECTORY, "Other.json"), s.SavePath);
        s.SavesRelativeDirectory = "Slot2";
        Assert.Equal(Path.Combine(DataDir, "Slot2", "Other.json"), s.SavePath);
        string elsewhere = Path.Combine(DataDir, "elsewhere");
        Application.PersistentDataPath = elsewhere;
        Assert.Equal(Path.Combine(elsewhere, "Slot2", "Other.json"), s.SavePath);
    }

    [Fact]
    public void Settings_file_in_content_is_read_and_its_unusable_key_refused_naming_file_and_field()
    {
        string root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "resources"));
        File.WriteAllText(Path.Combine(root, "resources", "GameSaverSettings.json"),
            "{ \"type\": \"GameSaverSettings\", \"_saveName\": \"Slot\", \"_encryptionKey\": 55296 }");
        // The content root is static and outlives this test, so it is put back in the finally
        // block even when an assertion fails.
        string previous = ContentRoot.Path;
        try
        {
            ContentRoot.Path = root;
            Content.Init(typeof(GameSaver).Assembly);

            _ = GameSaver.Save;

            Assert.True(Logged("content/resources/GameSaverSettings.json: _encryptionKey: the key 55296"));
            // Only the bad key, 55296 or 0xD800, is replaced; the valid name from the same file
            // still decides where the save goes.
            Assert.Equal(Scrambled(FreshText, C_KEY), File.ReadAllBytes(Path.Combine(DataDir, "Prog", "Slot.json")));
        }
        finally
        {
            ContentRoot.Path = previous;
        }
    }

    /// <summary>
    /// An absolute folder matters because Path.Combine drops what stands before a rooted part. In
    /// "Prog/../.." the first step up returns to the data folder and the second leaves it, so
    /// looking at the start of the path is not enough.
    /// </summary>
    [Theory]
    [InlineData("", "Prog")]
    [InlineData("../outside", "Prog")]
    [InlineData("SData", "/tmp/elsewhere")]
    [InlineData("SData", "Prog/../..")]
    public void Settings_paths_that_leave_the_data_folder_are_refused_for_the_defaults(string name, string folder)
    {
        UseSettings(s => { s.SaveName = name; s.SavesRelativeDirectory = folder; });

        _ = GameSaver.Save;

        Assert.True(File.Exists(SavePath));
        // Matches just the beginning of the field name, so one assertion serves the cases with a
        // bad name and those with a bad folder.
        Assert.True(Logged("GameSaverSettings: _s"));
    }

    [Fact]
    public void Deleting_all_saves_writes_empty_text_and_the_next_read_starts_fresh()
    {
        GameSaver.Save.PlayerMoneyCount = 77;
        GameSaver.SaveChanged();

        // The file stays but is emptied, and the record in memory is dropped too: the next read
        // gives 0 instead of 77 without a restart.
        GameSaverBase.DeleteAllSaves();
        Assert.Empty(File.ReadAllBytes(SavePath));

        Assert.Equal(0, GameSaver.Save.PlayerMoneyCount);
        Assert.Equal(Scrambled(FreshText, C_KEY), File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void Background_writes_hold_the_record_as_it_was_saved_and_reach_the_disc_on_flush()
    {
        _ = GameSaver.Save;
        GameSaverBase.UseBackgroundWriter = true;
        byte[] fresh = File.ReadAllBytes(SavePath);

        for (int coins = 1; coins <= 50; coins++)
        {
            GameSaver.Save.PlayerMoneyCount = coins;
            GameSaver.SaveChanged();
        }
        // Changed after its save and never saved again: the disc must not see it.
        GameSaver.Save.LevelsData.Level = 9;
        // Waits until the queued writes are on disc; without it the file could still hold an
        // earlier save when it is read below.
        GameSaverBase.FlushSaves(wait: true);

        Assert.NotEqual(fresh, File.ReadAllBytes(SavePath));
        Restart();
        Assert.Equal(50, GameSaver.Save.PlayerMoneyCount);
        Assert.Equal(0, GameSaver.Save.LevelsData.Level);
    }
}
