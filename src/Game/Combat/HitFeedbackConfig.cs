using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// How hits feel: the window's hit-stop (real seconds the picture holds on a kill), camera kicks and
/// shakes, and the last kill of a level shown in slow motion through a close camera.
/// </summary>
public sealed class HitFeedbackConfig : ConfigAsset
{
    /// <summary>Real seconds the picture holds on a kill.</summary>
    [ContentField] internal float _killHoldSeconds = 0.065f;
    /// <summary>Real seconds on the kill that empties a room.</summary>
    [ContentField] internal float _roomClearedHoldSeconds = 0.11f;
    /// <summary>Real seconds on a kill that follows another within <see cref="_chainSeconds"/>.</summary>
    [ContentField] internal float _chainedHoldSeconds = 0.035f;
    [ContentField] internal float _chainSeconds = 0.6f;
    /// <summary>Metres the view is pushed along a killing shot, and the real seconds it springs back in.</summary>
    [ContentField] internal float _killKickMetres = 0.35f;
    [ContentField] internal float _kickSeconds = 0.35f;
    /// <summary>Metres the view moves back from the player's own shot.</summary>
    [ContentField] internal float _shotKickMetres = 0.06f;
    /// <summary>Shake when the player is hit: metres and real seconds.</summary>
    [ContentField] internal float _hurtShakeMetres = 0.25f;
    [ContentField] internal float _hurtShakeSeconds = 0.3f;
    /// <summary>Time scale while the last kill of a level is shown, and the real seconds it is shown for.</summary>
    [ContentField] internal float _lastKillTimeScale = 0.06f;
    [ContentField] internal float _lastKillRealSeconds = 1.1f;
    /// <summary>Where the last-kill camera stands: metres back along the shot, metres up, degrees off to either side for the other places tried.</summary>
    [ContentField] internal float _lastKillDistance = 3.2f;
    [ContentField] internal float _lastKillHeight = 0.9f;
    [ContentField] internal float _lastKillSideDegrees = 40f;
    /// <summary>Metres kept from any wall between the camera and the kill, and the radius of the probe that finds it.</summary>
    [ContentField] internal float _wallMargin = 0.3f;
    [ContentField] internal float _probeRadius = 0.25f;
    /// <summary>Nearest the camera may come to the kill; a place with less room is not used.</summary>
    [ContentField] internal float _lastKillMinDistance = 1.2f;

    protected override void OnLoaded()
    {
        Check(_killHoldSeconds, 0f, 0.5f, nameof(_killHoldSeconds));
        Check(_roomClearedHoldSeconds, 0f, 0.5f, nameof(_roomClearedHoldSeconds));
        Check(_chainedHoldSeconds, 0f, 0.5f, nameof(_chainedHoldSeconds));
        Check(_chainSeconds, 0f, 10f, nameof(_chainSeconds));
        Check(_killKickMetres, 0f, 2f, nameof(_killKickMetres));
        Check(_kickSeconds, 0.01f, 5f, nameof(_kickSeconds));
        Check(_shotKickMetres, 0f, 2f, nameof(_shotKickMetres));
        Check(_hurtShakeMetres, 0f, 2f, nameof(_hurtShakeMetres));
        Check(_hurtShakeSeconds, 0.01f, 5f, nameof(_hurtShakeSeconds));
        Check(_lastKillTimeScale, 0.001f, 1f, nameof(_lastKillTimeScale));
        Check(_lastKillRealSeconds, 0f, 10f, nameof(_lastKillRealSeconds));
        Check(_lastKillDistance, 0.5f, 20f, nameof(_lastKillDistance));
        Check(_lastKillHeight, -5f, 10f, nameof(_lastKillHeight));
        Check(_lastKillSideDegrees, 0f, 90f, nameof(_lastKillSideDegrees));
        Check(_wallMargin, 0f, 2f, nameof(_wallMargin));
        Check(_probeRadius, 0.01f, 1f, nameof(_probeRadius));
        Check(_lastKillMinDistance, 0.1f, 20f, nameof(_lastKillMinDistance));
    }

    static void Check(float v, float min, float max, string name)
    {
        if (!(v >= min && v <= max)) throw new InvalidDataException($"{name}: {v} is outside {min}..{max}");
    }
}
