namespace Roombreak.Game;

/// <summary>All of the player's progress, kept in <see cref="GameSaver"/>. Field order is the JSON key order.</summary>
public sealed class SaveGame
{
    public LevelInfo LevelsData = new();
    public WeaponInfo WeaponsData = new();
    public TutorialsInfo TutorialsData = new();
    public int PlayerMoneyCount;
}
