/*
 * Copies the main camera's position and rotation onto its own transform in each Update, repeating
 * the camera lookup until one is found and then keeping that transform for the component's
 * lifetime.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Sits exactly where the main camera is, looking where it looks.</summary>
public sealed class FollowMainCamera : Component
{
    Transform? _mainTransform;
    bool _lookedUp;

    protected override void Awake() => LookUp();

    void LookUp()
    {
        if (_lookedUp) return;
        _mainTransform = Camera.Main?.Transform;
        _lookedUp = _mainTransform != null;
    }

    protected override void Update()
    {
        LookUp();
        if (_mainTransform != null) Transform.SetPositionAndRotation(_mainTransform.Position, _mainTransform.Rotation);
    }
}
