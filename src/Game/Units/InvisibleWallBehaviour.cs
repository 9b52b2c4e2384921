using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A blocker that moves itself onto a door and waits hidden until content switches it on.</summary>
public sealed class InvisibleWallBehaviour : Component
{
    [ContentField] internal Transform? _doorPosition;

    protected override void Awake()
    {
        if (_doorPosition != null) Transform.SetPositionAndRotation(_doorPosition.Position, _doorPosition.Rotation);
        SceneObject.SetActive(false);
    }
}
