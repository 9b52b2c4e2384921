using System.Text.Json.Serialization;

namespace Roombreak.Game;

/// <summary>All of the player's progress, kept in <see cref="GameSaver"/>. Field order is the JSON key order.</summary>
public sealed class SaveGame
{
    [JsonConverter(typeof(NullAsFreshConverter<LevelInfo>))]
    public LevelInfo LevelsData = new();
    [JsonConverter(typeof(NullAsFreshConverter<WeaponInfo>))]
    public WeaponInfo WeaponsData = new();
    [JsonConverter(typeof(NullAsFreshConverter<TutorialsInfo>))]
    public TutorialsInfo TutorialsData = new();
    public int PlayerMoneyCount;
}
