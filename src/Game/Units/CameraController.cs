using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Switches the level view between the base, choosing and close camera set-ups by activating one
/// set-up object and deactivating the others; while the base set-up is in use the main camera's
/// rotation eases back to where it started.
/// </summary>
public sealed class CameraController : Component
{
    const float C_RETURN_SPEED = 1.5f;

    [ContentField] internal SceneObject? _mainCamera;
    [ContentField] internal SceneObject? _baseCamera;
    [ContentField] internal SceneObject? _choosingCamera;
    [ContentField] internal SceneObject? _closeCamera;

    Quaternion _mainCameraBaseAngles = Quaternion.Identity;
    bool _baseEnabled = true;

    public bool IsBaseEnabled => _baseEnabled;

    protected override void Awake()
    {
        if (_mainCamera != null) _mainCameraBaseAngles = _mainCamera.Transform.Rotation;
    }

    public void EnableBaseCamera()
    {
        _baseEnabled = true;
        _baseCamera?.SetActive(true);
        _choosingCamera?.SetActive(false);
        _closeCamera?.SetActive(false);
    }

    public void EnableChoosingCamera()
    {
        _baseEnabled = false;
        _baseCamera?.SetActive(false);
        _closeCamera?.SetActive(false);
        _choosingCamera?.SetActive(true);
    }

    /// <summary>Leaves the rotation pull as it was.</summary>
    public void EnableCloseCamera()
    {
        _baseCamera?.SetActive(false);
        _closeCamera?.SetActive(true);
        _choosingCamera?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!_baseEnabled || _mainCamera == null) return;
        var t = _mainCamera.Transform;
        // smoothed scaled time: the pull slows down with slow motion
        float k = Math.Clamp(Time.SmoothDeltaTime * C_RETURN_SPEED, 0f, 1f);
        t.Rotation = Quaternion.Normalize(Quaternion.Lerp(t.Rotation, _mainCameraBaseAngles, k));
    }
}
