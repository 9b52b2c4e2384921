/*
 * Feeds random bytes and damaged copies of a good save to the store and checks what comes back.
 * Each property hands its generated bytes to Holds, which puts them where the store looks for its
 * file, reads GameSaver.Save once and judges the outcome from the record, the log and the files on
 * disc. Release and dev builds expect different file forms, so the damaged copies start from
 * scrambled text for the one and plain JSON for the other.
 */
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Persistence;

/// <summary>
/// Whatever bytes are in the save file, the store never throws; the record is the one the bytes
/// hold or a fresh one, and bytes it cannot read are kept beside it, whole. Seeded and bounded.
/// </summary>
public class SaveLoadProperties : GameTest
{
    const string C_RECORD = "{\"LevelsData\":{\"Level\":3,\"PassThrough\":3,\"LastPlayedLevel\":2,\"AttemptsCount\":1},\"WeaponsData\":{\"UnlockedWeapons\":[0,2],\"LastUsedWeapon\":1},\"TutorialsData\":{\"FirstTutorialCopleted\":true},\"PlayerMoneyCount\":150}";
    /// <summary>
    /// Gives each generated input its own folder, so an .unreadable copy left by one input cannot
    /// be taken for the result of the next.
    /// </summary>
    int _case;

    static byte[] Release(string text) => new UTF8Encoding(false).GetBytes(JsonSaver.EncryptOrDecrypt(text, GameSaverSettings.C_DEFAULT_ENCRYPTION_KEY));

    bool Holds(byte[] bytes, bool dev)
    {
        EngineReset.All();
        Log.ResetForTests();
        Application.IsDevelopmentBuild = dev;
        string dir = Path.Combine(DataDir, $"case{_case++}");
        Application.PersistentDataPath = dir;
        string path = Path.Combine(dir, "Prog", "SData.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);

        SaveGame save;
        try { save = GameSaver.Save; }
        catch (Exception e) { throw new Exception($"the store threw {e.GetType().Name}: {e.Message}"); }

        bool kept = File.Exists(path + ".unreadable");
        // A null list of unlocked weapons counts as fresh just as an empty one does; a single
        // weapon in it does not.
        bool fresh = save.LevelsData.Level == 0 && save.PlayerMoneyCount == 0 && save.WeaponsData.UnlockedWeapons is not { Count: > 0 };
        if (kept)
            return fresh && File.ReadAllBytes(path + ".unreadable").AsSpan().SequenceEqual(bytes) && LoggedCount("Decryption of json save failed") == 1;
        // Read as it stands: no message, nothing replaced, all values cleaned.
        return Log.ErrorCount == 0 && save.PlayerMoneyCount >= 0 && save.LevelsData.AttemptsCount >= 0
               && (bytes.Length == 0 || File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes));
    }

    /// <summary>
    /// Needs a non-empty original, as the position runs from 0 to its last index. The end of the
    /// skipped range is clamped: with 200 bytes, at 199 and count 4, losing bytes drops only the
    /// last one, while overwriting puts 4 bytes in its place and leaves the file 3 longer.
    /// </summary>
    static Gen<byte[]> Mutated(byte[] original) =>
        from kind in Gen.Choose(0, 3)
        from at in Gen.Choose(0, original.Length - 1)
        from count in Gen.Choose(1, 4)
        from junk in Gen.ArrayOf(ArbMap.Default.GeneratorFor<byte>(), count)
        select kind switch
        {
            0 => original[..at],                                          // cut off
            1 => [.. original[..at], .. junk, .. original[at..]],        // bytes inserted
            2 => [.. original[..at], .. original[Math.Min(original.Length, at + count)..]], // bytes lost
            _ => [.. original[..at], .. junk, .. original[Math.Min(original.Length, at + count)..]], // bytes overwritten
        };

    [Property(MaxTest = 200, Replay = "(20270102,1)")]
    public Property Random_bytes_never_break_the_store() =>
        Prop.ForAll(Gen.ArrayOf(ArbMap.Default.GeneratorFor<byte>()).ToArbitrary(), ArbMap.Default.ArbFor<bool>(), (bytes, dev) => Holds(bytes, dev));

    [Property(MaxTest = 200, Replay = "(20270102,3)")]
    public Property Mutated_release_saves_load_or_are_kept_aside() =>
        Prop.ForAll(Mutated(Release(C_RECORD)).ToArbitrary(), bytes => Holds(bytes, dev: false));

    [Property(MaxTest = 200, Replay = "(20270102,5)")]
    public Property Mutated_dev_saves_load_or_are_kept_aside() =>
        Prop.ForAll(Mutated(Encoding.UTF8.GetBytes(C_RECORD)).ToArbitrary(), bytes => Holds(bytes, dev: true));
}
