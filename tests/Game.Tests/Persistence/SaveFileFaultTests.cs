/*
 * Makes saving fail in different ways and checks that the old file, the record in memory and later
 * saves survive it. Each test changes GameSaver.Save, calls SaveChanged, and looks at the real
 * files and the log; Restart then forces the next access to load from disc.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Persistence;

public class SaveFileFaultTests : GameTest
{
    string SaveFolder => Path.Combine(DataDir, "Prog");
    string SavePath => Path.Combine(SaveFolder, "SData.json");

    /// <summary>
    /// The replaced opener stays in force for later saves too, until JsonSaver.ResetForTests puts
    /// the normal one back.
    /// </summary>
    static void FailWritesAfter(int bytes) =>
        JsonSaver.OpenTempFile = path => new FullDiscStream(new FileStream(path, FileMode.Create, FileAccess.Write), bytes);

    [Fact]
    public void Failure_in_the_middle_of_a_write_leaves_the_old_file_whole_and_the_next_save_writes_the_record()
    {
        GameSaver.Save.PlayerMoneyCount = 10;
        GameSaver.SaveChanged();
        byte[] old = File.ReadAllBytes(SavePath);

        FailWritesAfter(20);
        GameSaver.Save.PlayerMoneyCount = 20;
        GameSaver.SaveChanged();
        GameSaver.Save.PlayerMoneyCount = 30;
        GameSaver.SaveChanged();

        Assert.Equal(old, File.ReadAllBytes(SavePath));
        Assert.Equal(new[] { "SData.json" }, Directory.GetFiles(SaveFolder).Select(Path.GetFileName));
        // Two saves failed but only one message is logged, so a full disc does not flood the log.
        Assert.Equal(1, LoggedCount("cannot write the save"));
        Assert.Equal(30, GameSaver.Save.PlayerMoneyCount);

        // Writing works again from here. The value 30 was only held in memory until now, and this
        // save brings it to disc.
        JsonSaver.ResetForTests();
        GameSaver.SaveChanged();
        Restart();
        Assert.Equal(30, GameSaver.Save.PlayerMoneyCount);
    }

    [Fact]
    public void Save_folder_that_cannot_be_created_is_logged_once_and_the_game_plays_on_from_memory()
    {
        // A file where the data folder should be: creating the save folder fails.
        string blocked = Path.Combine(DataDir, "blocked");
        File.WriteAllText(blocked, "not a folder");
        Application.PersistentDataPath = blocked;

        var save = GameSaver.Save;
        save.LevelsData.Level = 2;
        GameSaver.SaveChanged();

        Assert.Equal(1, LoggedCount("cannot write the save"));
        Assert.Same(save, GameSaver.Save);

        // With the file gone the folder can be created, and the next save succeeds and logs that
        // saving works again.
        File.Delete(blocked);
        GameSaver.SaveChanged();
        Assert.True(Logged("is written again"));
        Restart();
        // The path is set again after the restart, so that the load looks in the folder the save
        // went to.
        Application.PersistentDataPath = blocked;
        Assert.Equal(2, GameSaver.Save.LevelsData.Level);
    }

    [Fact]
    public void Leftover_temporary_file_from_a_crash_does_not_hinder_the_next_save()
    {
        Directory.CreateDirectory(SaveFolder);
        // A half-written temporary file, as a crash during a save would leave it. The save must
        // overwrite it and leave none behind.
        File.WriteAllText(SavePath + ".tmp", "{\"Level\":");

        GameSaver.Save.PlayerMoneyCount = 4;
        GameSaver.SaveChanged();

        Assert.False(File.Exists(SavePath + ".tmp"));
        Restart();
        Assert.Equal(4, GameSaver.Save.PlayerMoneyCount);
    }
}
