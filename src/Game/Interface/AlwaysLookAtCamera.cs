using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Faces the same way as the main camera, so flat things stay turned to the screen.</summary>
public sealed class AlwaysLookAtCamera : Component
{
    Transform? _cameraTransform;
    bool _lookedUp;

    // The camera is looked up once; a camera created later in the same load is still found.
    protected override void Awake() => LookUp();

    void LookUp()
    {
        if (_lookedUp) return;
        _cameraTransform = Camera.Main?.Transform;
        _lookedUp = _cameraTransform != null;
    }

    protected override void LateUpdate()
    {
        LookUp();
        if (_cameraTransform != null) Transform.Rotation = _cameraTransform.Rotation;
    }
}
