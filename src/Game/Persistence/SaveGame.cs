using System.Text.Json.Serialization;

namespace Roombreak.Game;

/// <summary>All of the player's progress, kept in <see cref="GameSaver"/>. Field order is the JSON key order.</summary>
public sealed class SaveGame : ISaveLoadReciever
{
    [JsonConverter(typeof(NullAsFreshConverter<LevelInfo>))]
    public LevelInfo LevelsData = new();
    [JsonConverter(typeof(NullAsFreshConverter<WeaponInfo>))]
    public WeaponInfo WeaponsData = new();
    [JsonConverter(typeof(NullAsFreshConverter<TutorialsInfo>))]
    public TutorialsInfo TutorialsData = new();
    public int PlayerMoneyCount;

    void ISaveLoadReciever.OnBeforeSerialize() { }

    /// <summary>
    /// Cleans what was read, once: counts and money below 0 become 0, weapon ids that are negative
    /// or repeated are dropped (a list of thousands would build a gun per entry). Ids past the
    /// weapons list are dropped where the list is known, when the arsenal is built.
    /// </summary>
    void ISaveLoadReciever.OnAfterDeserialize()
    {
        var l = LevelsData;
        l.Level = Math.Max(0, l.Level);
        l.PassThrough = Math.Max(0, l.PassThrough);
        l.LastPlayedLevel = Math.Max(0, l.LastPlayedLevel);
        l.AttemptsCount = Math.Max(0, l.AttemptsCount);
        PlayerMoneyCount = Math.Max(0, PlayerMoneyCount);
        WeaponsData.LastUsedWeapon = Math.Max(0, WeaponsData.LastUsedWeapon);
        if (WeaponsData.UnlockedWeapons is { } ids)
        {
            var seen = new HashSet<int>();
            ids.RemoveAll(id => id < 0 || !seen.Add(id));
        }
    }
}
