/*
 * Puts damaged, unreadable or out-of-range save files on disc and checks what the first access to
 * GameSaver.Save makes of them. That access triggers the load, so the file and the build kind must
 * be set up before it. Content that cannot be understood is renamed aside and replaced by a fresh
 * record; a path that cannot be read at all stays untouched until the next save; odd values in a
 * readable file are corrected in memory. Restart drops the loaded record so that a second load can
 * be checked.
 */
using System.Text;
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Persistence;

/// <summary>Damaged and unreachable save files, through the real store and real files.</summary>
public class SaveLoadFaultTests : GameTest
{
    const int C_KEY = GameSaverSettings.C_DEFAULT_ENCRYPTION_KEY;
    const string C_RECORD = "{\"LevelsData\":{\"Level\":3,\"PassThrough\":3,\"LastPlayedLevel\":2,\"AttemptsCount\":1},\"WeaponsData\":{\"UnlockedWeapons\":[0,2],\"LastUsedWeapon\":1},\"TutorialsData\":{\"FirstTutorialCopleted\":true},\"PlayerMoneyCount\":150}";

    string SaveFolder => Path.Combine(DataDir, "Prog");
    string SavePath => Path.Combine(SaveFolder, "SData.json");

    /// <summary>
    /// Scrambling works on the characters of the text and the result is then encoded as UTF-8. The
    /// same call with the same key also unscrambles.
    /// </summary>
    static byte[] Scrambled(string text, int key) => new UTF8Encoding(false).GetBytes(JsonSaver.EncryptOrDecrypt(text, key));

    static byte[] Release(string text) => Scrambled(text, C_KEY);

    // A code unit that the default key turns into a lone surrogate, as UTF-8 (three bytes).
    static readonly byte[] s_surrogateAfterUnscrambling = Encoding.UTF8.GetBytes(((char)(0xD800 ^ (C_KEY & 0xFFFF))).ToString());

    /// <summary>
    /// The flag says whether the build is a development one, which reads plain JSON, or a release
    /// one, which reads scrambled text. The rows fail at different steps: decoding, unscrambling,
    /// parsing or the size limit. For example 99999999999 exceeds the 32-bit maximum of 2147483647,
    /// and 4,200,000 padding characters exceed 4 MB, which is 4,194,304 bytes.
    /// </summary>
    public static TheoryData<string, bool, byte[]> DamagedSaves => new()
    {
        { "release save scrambled with a key whose low bits are 0x1A2B", false, Scrambled(C_RECORD, 0x1A2B) },
        { "release save with three bytes that unscramble to a lone surrogate", false, [.. Release(C_RECORD)[..40], .. s_surrogateAfterUnscrambling, .. Release(C_RECORD)[40..]] },
        { "release save cut off half way", false, Release(C_RECORD)[..(C_RECORD.Length / 2)] },
        { "invalid UTF-8 in a release save", false, [0xC3, 0x28, 0xFF, .. Release(C_RECORD)] },
        { "dev save holding null", true, "null"u8.ToArray() },
        { "dev save with a number past 32 bits", true, Encoding.UTF8.GetBytes(C_RECORD.Replace("150", "99999999999")) },
        { "dev save with invalid UTF-8 inside a string", true, [.. "{\"x\":\""u8, 0xFF, 0xFE, .. "\"}"u8] },
        { "dev save with a lone surrogate escaped in a key", true, Encoding.UTF8.GetBytes("{\"\\uD800\":1}") },
        { "dev save bigger than 4 MB", true, [.. Encoding.UTF8.GetBytes(C_RECORD[..^1]), .. Encoding.UTF8.GetBytes(",\"pad\":\"" + new string('a', 4_200_000) + "\"}")] },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void Unreadable_save_is_moved_aside_whole_reported_once_and_replaced_by_a_fresh_record(string what, bool dev, byte[] bytes)
    {
        Application.IsDevelopmentBuild = dev;
        Directory.CreateDirectory(SaveFolder);
        File.WriteAllBytes(SavePath, bytes);

        var save = GameSaver.Save;

        // A fresh record has level 0 and no money, whereas the record used for the damaged files
        // has level 3 and 150, so nothing of it was taken over.
        Assert.True(save.LevelsData.Level == 0 && save.PlayerMoneyCount == 0, what);
        Assert.Equal(1, LoggedCount("Decryption of json save failed"));
        Assert.Equal(bytes, File.ReadAllBytes(SavePath + ".unreadable"));
        // The fresh record is on disc, so the next start reads it without a message.
        Restart();
        Application.IsDevelopmentBuild = dev;
        // The log is cleared so that the count below covers the second start only.
        Log.ResetForTests();
        GameSaver.Save.PlayerMoneyCount = 5;
        Assert.Equal(0, Log.ErrorCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unreadable_save_is_renamed_aside_not_copied_so_a_full_disc_cannot_lose_it(bool folderInTheWay)
    {
        Directory.CreateDirectory(SaveFolder);
        // A key other than the default one makes the content unreadable for a release build.
        byte[] bytes = Scrambled(C_RECORD, 0x1A2B);
        File.WriteAllBytes(SavePath, bytes);
        // Something already called SData.json.unreadable: the next free name is taken.
        if (folderInTheWay) Directory.CreateDirectory(SavePath + ".unreadable");
        string expectedKept = SavePath + (folderInTheWay ? ".unreadable.2" : ".unreadable");

        // An open handle follows the file itself: after a rename it names the kept file; after a
        // copy it would name the replaced (deleted) original.
        using var handle = new FileStream(SavePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // On Linux this link names the file the open handle belongs to, under its current path.
        // The test therefore depends on /proc.
        string fdLink = $"/proc/self/fd/{handle.SafeFileHandle.DangerousGetHandle()}";

        // Reading the property is enough to start the load, which moves the file; the record
        // itself is not needed.
        _ = GameSaver.Save;

        Assert.Equal(expectedKept, new FileInfo(fdLink).LinkTarget);
        Assert.Equal(bytes, File.ReadAllBytes(expectedKept));
        // Single fails if the message was logged twice. The text also matches the name ending in
        // ".2", since it is only the start of that name.
        Assert.Contains("kept as SData.json.unreadable", Log.Recent.Single(l => l.Contains("Decryption of json save failed")));
    }

    [Theory]
    [InlineData("a link to a file that fails with an I/O error")]
    [InlineData("a folder in its place")]
    public void Save_that_exists_but_cannot_be_read_is_left_alone_and_the_game_plays_on_from_memory(string what)
    {
        Directory.CreateDirectory(SaveFolder);
        // /proc/self/mem can be opened, but reading from its start fails, which gives a real I/O
        // error without special hardware.
        if (what.StartsWith("a link", StringComparison.Ordinal)) File.CreateSymbolicLink(SavePath, "/proc/self/mem");
        else
        {
            Directory.CreateDirectory(SavePath);
            File.WriteAllText(Path.Combine(SavePath, "inside.txt"), "someone's things");
        }

        var save = GameSaver.Save;
        save.PlayerMoneyCount = 40;

        Assert.Equal(1, LoggedCount("cannot read the save"));
        Assert.True(Path.Exists(SavePath), what);
        // Here the content is unknown, not known to be bad, so loading neither moves the thing
        // aside nor writes a new file in its place.
        Assert.False(Path.Exists(SavePath + ".unreadable"));
        Assert.False(File.Exists(Path.Combine(SaveFolder, "SData.json.tmp")));
        Assert.Same(save, GameSaver.Save);

        // The next ordinary save puts the unreadable thing aside and writes normally.
        GameSaver.SaveChanged();
        Assert.True(Path.Exists(SavePath + ".unreadable"), what);
        Assert.Equal(0, LoggedCount("cannot write the save"));
        Restart();
        Assert.Equal(40, GameSaver.Save.PlayerMoneyCount);
        // The folder was renamed as a whole, so the file inside it is still there under the new
        // name.
        if (!what.StartsWith("a link", StringComparison.Ordinal))
            Assert.Equal("someone's things", File.ReadAllText(Path.Combine(SavePath + ".unreadable", "inside.txt")));
    }

    [Fact]
    public void Saved_values_are_cleaned_once_on_load_and_nothing_is_written_until_the_next_save()
    {
        Application.IsDevelopmentBuild = true;
        Directory.CreateDirectory(SaveFolder);
        // Ten thousand copies of 2 followed by -4, 0, 2, -1, 3. Dropping negatives and repeats
        // while keeping the first occurrences leaves 2, 0, 3.
        var ids = string.Join(",", Enumerable.Repeat("2", 10_000).Concat(["-4", "0", "2", "-1", "3"]));
        string text = "{\"LevelsData\":{\"Level\":-3,\"PassThrough\":-1,\"LastPlayedLevel\":-9,\"AttemptsCount\":-2}," +
                      $"\"WeaponsData\":{{\"UnlockedWeapons\":[{ids}],\"LastUsedWeapon\":-5}},\"PlayerMoneyCount\":-100}}";
        File.WriteAllText(SavePath, text);

        var save = GameSaver.Save;

        Assert.Equal([0, 0, 0, 0, 0, 0], new[] { save.LevelsData.Level, save.LevelsData.PassThrough, save.LevelsData.LastPlayedLevel, save.LevelsData.AttemptsCount, save.PlayerMoneyCount, save.WeaponsData.LastUsedWeapon });
        Assert.Equal([2, 0, 3], save.WeaponsData.UnlockedWeapons);
        // The corrections exist in memory only; the file still holds the text as it was written
        // above.
        Assert.Equal(text, File.ReadAllText(SavePath));
        Assert.Equal(0, Log.ErrorCount);

        GameSaver.SaveChanged();
        // The save now writes the corrected values. TutorialsData was absent from the loaded text
        // and appears with its default of false.
        Assert.Contains("\"UnlockedWeapons\":[2,0,3],\"LastUsedWeapon\":0},\"TutorialsData\":{\"FirstTutorialCopleted\":false},\"PlayerMoneyCount\":0", File.ReadAllText(SavePath));
    }
}
