using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// A pooled projectile that flies straight to a precomputed point and reports its arrival. An
/// enemy's shot wears the hostile look (its own core and a hotter, longer, wider trail), so the
/// player sees what to dodge.
/// </summary>
public sealed class Bullet : Component
{
    [ContentField] internal TrailRenderer? _bulletTrail;
    [ContentField] internal SceneObject? _playerCore;
    [ContentField] internal SceneObject? _hostileCore;
    [ContentField] internal Color _hostileTrailStart = new(1f, 0.25f, 0.15f, 1f);
    [ContentField] internal Color _hostileTrailEnd = new(1f, 0.1f, 0f, 0f);
    /// <summary>Trail length in seconds and start width in metres of an enemy's shot.</summary>
    [ContentField] internal float _hostileTrailTime = 0.15f;
    [ContentField] internal float _hostileTrailWidth = 0.14f;
    /// <summary>Arrival distance in metres; must be above 0.</summary>
    [ContentField] internal float _destroyDistance = 0.05f;
    bool _isActive;
    bool _hostile;
    (Color start, Color end, float time, float width) _playerTrail;

    /// <summary>Metres per second of scaled time, slowed once more by the time scale.</summary>
    public float Speed { get; set; }
    public Vector3 StartPosition { get; set; }
    public Vector3 TargetPosition { get; set; }
    /// <summary>Metres this shot flew in earlier segments (through glass, past a missed target).</summary>
    public float DistanceBefore { get; set; }
    /// <summary>Number of the gun's shot this bullet belongs to (a volley's bullets share it).</summary>
    public int Shot { get; set; }
    public bool IsActive => _isActive;
    public bool IsHostile => _hostile;

    // The firing gun listens to each flight: room for it from the start.
    public readonly GameEvent<Bullet> OnTargetArrived = new(1);

    protected override void Awake()
    {
        if (_bulletTrail != null) _playerTrail = (_bulletTrail.StartColor, _bulletTrail.EndColor, _bulletTrail.Time, _bulletTrail.StartWidth);
        SetHostile(false);
    }

    /// <summary>Dresses the bullet as an enemy's shot or the player's.</summary>
    public void SetHostile(bool hostile)
    {
        _hostile = hostile;
        _playerCore?.SetActive(!hostile);
        _hostileCore?.SetActive(hostile);
        if (_bulletTrail == null) return;
        _bulletTrail.StartColor = hostile ? _hostileTrailStart : _playerTrail.start;
        _bulletTrail.EndColor = hostile ? _hostileTrailEnd : _playerTrail.end;
        _bulletTrail.Time = hostile ? _hostileTrailTime : _playerTrail.time;
        _bulletTrail.StartWidth = hostile ? _hostileTrailWidth : _playerTrail.width;
    }

    protected override void OnEnable()
    {
        if (_bulletTrail != null) _bulletTrail.Emitting = true;
        _isActive = true;
    }

    protected override void Update()
    {
        if (!_isActive) return;
        // The time scale counts twice: in slow motion bullets crawl far more than anything else.
        float step = Speed * Time.DeltaTime * Time.TimeScale;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, TargetPosition, step);
        if (Vector3.Distance(Transform.Position, TargetPosition) < _destroyDistance) Arrive();
    }

    void Arrive()
    {
        _isActive = false;
        if (_bulletTrail != null)
        {
            _bulletTrail.Emitting = false;
            _bulletTrail.Clear();
        }
        OnTargetArrived.Invoke(this);
    }

    public void DestroyBullet() => ObjectsPool.AddToPool(this);
}
