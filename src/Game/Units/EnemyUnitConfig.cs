using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The numbers that differ between kinds of enemy.</summary>
public sealed class EnemyUnitConfig : ConfigAsset
{
    [ContentField, ContentRange(0, 1000)] internal int _healthCount = 1;
    /// <summary>Range (min, max) of the real-time delay in seconds before the enemy reacts.</summary>
    [ContentField] internal Vector2 _reactionTime = new(0.5f, 1f);
    /// <summary>Scaled-time pause in seconds after each shot.</summary>
    [ContentField] internal float _delayBetweenShots = 1f;
    /// <summary>The enemy aims only at a player at most this many metres away.</summary>
    [ContentField] internal float _maxVisionDistance = 30f;
    /// <summary>The gun template the enemy holds.</summary>
    [ContentField, ContentTemplate(typeof(Weapon))] internal Template? _unitWeapon;

    public int Health => _healthCount;
    public Vector2 ReactionTime => _reactionTime;
    public float DelayBetweenShots => _delayBetweenShots;
    public float MaxVisionDistance => _maxVisionDistance;
    public Template? UnitWeapon => _unitWeapon;

    protected override void OnLoaded()
    {
        if (_healthCount < 1) throw new InvalidDataException("_healthCount: must be at least 1");
        if (!(_reactionTime.X >= 0f) || !(_reactionTime.Y >= _reactionTime.X) || !float.IsFinite(_reactionTime.Y))
            throw new InvalidDataException("_reactionTime: needs 0 <= min <= max seconds");
        if (!(_delayBetweenShots >= 0f) || !float.IsFinite(_delayBetweenShots)) throw new InvalidDataException("_delayBetweenShots: must be 0 or more seconds");
        if (!(_maxVisionDistance > 0f)) throw new InvalidDataException("_maxVisionDistance: must be above 0");
    }
}
