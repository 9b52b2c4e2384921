/*
 * Pins down the JSON text of the save record, character by character, and how incomplete or
 * damaged text is read back. The constants hold the expected text, and Records pairs each with a
 * factory for the matching object. WritePlain and ReadPlain pass through JsonSaver without a key
 * and share one file, record.json, in the test's data folder. The last test goes through GameSaver
 * instead, to follow a missing weapon list from one run to the next.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Persistence;

public class SaveRecordJsonTests : GameTest
{
    /// <summary>
    /// Key order, the absence of spaces and the spelling "Copleted" are all part of the format. A
    /// fresh record has no weapon list, yet the text shows an empty array.
    /// </summary>
    const string C_FRESH =
        "{\"LevelsData\":{\"Level\":0,\"PassThrough\":0,\"LastPlayedLevel\":0,\"AttemptsCount\":0}," +
        "\"WeaponsData\":{\"UnlockedWeapons\":[],\"LastUsedWeapon\":0}," +
        "\"TutorialsData\":{\"FirstTutorialCopleted\":false},\"PlayerMoneyCount\":0}";

    const string C_THREE_WINS =
        "{\"LevelsData\":{\"Level\":3,\"PassThrough\":3,\"LastPlayedLevel\":2,\"AttemptsCount\":1}," +
        "\"WeaponsData\":{\"UnlockedWeapons\":[0,2],\"LastUsedWeapon\":1}," +
        "\"TutorialsData\":{\"FirstTutorialCopleted\":true},\"PlayerMoneyCount\":150}";

    /// <summary>
    /// Negative numbers and both ends of the int range must pass through unclamped.
    /// </summary>
    const string C_EXTREMES =
        "{\"LevelsData\":{\"Level\":-1,\"PassThrough\":2147483647,\"LastPlayedLevel\":-2147483648,\"AttemptsCount\":-7}," +
        "\"WeaponsData\":{\"UnlockedWeapons\":[-3,0,2147483647],\"LastUsedWeapon\":-1}," +
        "\"TutorialsData\":{\"FirstTutorialCopleted\":false},\"PlayerMoneyCount\":-150}";

    /// <summary>
    /// Holds factories and not finished records, so each case works on an object of its own.
    /// </summary>
    public static TheoryData<string, Func<SaveGame>> Records => new()
    {
        { C_FRESH, () => new SaveGame() },
        { C_THREE_WINS, () => new SaveGame
            {
                LevelsData = new LevelInfo(3, 3, 2, 1),
                WeaponsData = new WeaponInfo { UnlockedWeapons = new() { 0, 2 }, LastUsedWeapon = 1 },
                TutorialsData = new TutorialsInfo { FirstTutorialCopleted = true },
                PlayerMoneyCount = 150,
            } },
        { C_EXTREMES, () => new SaveGame
            {
                LevelsData = new LevelInfo(-1, int.MaxValue, int.MinValue, -7),
                WeaponsData = new WeaponInfo { UnlockedWeapons = new() { -3, 0, int.MaxValue }, LastUsedWeapon = -1 },
                PlayerMoneyCount = -150,
            } },
    };

    string WritePlain(object record)
    {
        JsonSaver.SaveToJson(record, DataDir, "record");
        return File.ReadAllText(Path.Combine(DataDir, "record.json"));
    }

    /// <summary>
    /// Writes the text directly, past the saver, so that input the saver would not produce can be
    /// tested.
    /// </summary>
    SaveGame? ReadPlain(string text)
    {
        File.WriteAllText(Path.Combine(DataDir, "record.json"), text);
        return JsonSaver.LoadJson<SaveGame>(DataDir, "record");
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Record_writes_exact_compact_text_and_reads_back_to_the_same_text(string expected, Func<SaveGame> make)
    {
        Assert.Equal(expected, WritePlain(make()));

        var read = ReadPlain(expected);
        Assert.NotNull(read);
        // An absent list and an empty one are written as the same text, so the comparison below
        // could not tell them apart; this check does.
        Assert.NotNull(read.WeaponsData.UnlockedWeapons);
        Assert.Equal(expected, WritePlain(read));
    }

    /// <summary>
    /// "FirstTutorialCompleted", spelled correctly, is an unknown key here, and "playermoneycount"
    /// differs in case, so both are ignored and the fields keep their fresh values. Correcting the
    /// spelling of the field would lose the flag in existing saves.
    /// </summary>
    [Fact]
    public void Reading_ignores_unknown_keys_keeps_fresh_values_for_missing_ones_and_matches_keys_letter_for_letter()
    {
        var read = ReadPlain(
            "{\"LevelsData\":{\"Level\":4,\"Stars\":9},\"Extra\":{\"a\":[1,2]}," +
            "\"TutorialsData\":{\"FirstTutorialCompleted\":true},\"playermoneycount\":5}");

        Assert.NotNull(read);
        Assert.Equal(4, read.LevelsData.Level);
        Assert.Equal(0, read.LevelsData.AttemptsCount);
        Assert.Null(read.WeaponsData.UnlockedWeapons);
        Assert.False(read.TutorialsData.FirstTutorialCopleted);
        Assert.Equal(0, read.PlayerMoneyCount);
    }

    /// <summary>
    /// Null would otherwise replace the part and break code that reads through it. Money is set to
    /// 70 to show that the intact value is kept.
    /// </summary>
    [Fact]
    public void A_null_part_of_a_damaged_record_reads_as_a_fresh_part_and_the_rest_survives()
    {
        var read = ReadPlain("{\"LevelsData\":null,\"WeaponsData\":null,\"TutorialsData\":null,\"PlayerMoneyCount\":70}");

        Assert.NotNull(read);
        Assert.Equal(0, read.LevelsData.Level);
        Assert.Equal(0, read.WeaponsData.LastUsedWeapon);
        Assert.False(read.TutorialsData.FirstTutorialCopleted);
        Assert.Equal(70, read.PlayerMoneyCount);
    }

    [Fact]
    public void Absent_weapon_list_is_written_as_empty_array_stays_absent_this_run_and_comes_back_empty_next_run()
    {
        // A development build writes plain text, which can be compared directly with the constant.
        Application.IsDevelopmentBuild = true;
        var fresh = GameSaver.Save;
        Assert.Equal(C_FRESH, File.ReadAllText(Path.Combine(DataDir, "Prog", "SData.json")));
        // Writing the file does not alter the record in memory: the list is still null in this
        // run, and only reading "[]" in the next gives an empty one. Code that uses the list has
        // to cope with both.
        Assert.Null(fresh.WeaponsData.UnlockedWeapons);

        Restart();
        Assert.Empty(Assert.IsType<List<int>>(GameSaver.Save.WeaponsData.UnlockedWeapons));
    }
}
