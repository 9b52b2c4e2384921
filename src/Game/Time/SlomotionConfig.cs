using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>How slow slow motion is and how fast the game eases in and out of it.</summary>
public sealed class SlomotionConfig : ConfigAsset
{
    /// <summary>Time scale of slow motion (1 is normal speed).</summary>
    [ContentField] internal float _slowMotionCoeeficient = 0.2f;
    /// <summary>Fraction per real second of the remaining distance to the target time scale.</summary>
    [ContentField] internal float _timeChangeSpeed = 6f;

    public float SlowMotionCoef => _slowMotionCoeeficient;
    public float TimeChangeSpeed => _timeChangeSpeed;

    protected override void OnLoaded()
    {
        if (!(_slowMotionCoeeficient > 0f) || _slowMotionCoeeficient > 1f) throw new InvalidDataException("_slowMotionCoeeficient: must be above 0 and at most 1");
        if (!(_timeChangeSpeed > 0f)) throw new InvalidDataException("_timeChangeSpeed: must be above 0");
    }
}
