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
        if (_mainTransform == null) return;
        Transform.SetPositionAndRotation(_mainTransform.Position, _mainTransform.Rotation);
        // a camera drawing over the main one needs its lens too, or the two pictures do not line up
        if (GetComponent<Camera>() is { } own && Camera.Main is { } main && own != main) own.FieldOfView = main.FieldOfView;
    }
}
