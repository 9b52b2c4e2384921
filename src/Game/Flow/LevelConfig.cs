using Roombreak.Engine;
namespace Roombreak.Game;

/// <summary>What a level scene needs from the main scene.</summary>
public sealed class LevelConfig : LevelConfigBase
{
    [ContentField] internal PlayerUnit? _playerUnit;
    [ContentField] internal CameraController? _cameraController;

    /// <summary>The player's character, which lives in the main scene.</summary>
    public PlayerUnit? PlayerUnit => _playerUnit;

    public CameraController? CameraController => _cameraController;

    /// <summary>The loaded level; a level of another kind is a configuration fault (invalid cast).</summary>
    public DoorKickLevel? Level => CurrentLevel == null ? null : (DoorKickLevel)CurrentLevel;
}
