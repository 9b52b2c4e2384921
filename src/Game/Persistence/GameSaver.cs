namespace Roombreak.Game;

/// <summary>The game's save store: <c>GameSaver.Save</c> is the record, <c>GameSaver.SaveChanged()</c> writes it.</summary>
public sealed class GameSaver : GameSaverGeneric<SaveGame>
{
    GameSaver() { }
}
