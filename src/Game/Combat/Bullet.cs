using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>A pooled projectile that flies straight to a precomputed point and reports its arrival.</summary>
public sealed class Bullet : Component
{
    [ContentField] internal TrailRenderer? _bulletTrail;
    /// <summary>Arrival distance in metres; must be above 0.</summary>
    [ContentField] internal float _destroyDistance = 0.05f;
    bool _isActive;

    /// <summary>Metres per second of scaled time, slowed once more by the time scale.</summary>
    public float Speed { get; set; }
    public Vector3 StartPosition { get; set; }
    public Vector3 TargetPosition { get; set; }
    /// <summary>Metres this shot flew in earlier segments (through glass, past a missed target).</summary>
    public float DistanceBefore { get; set; }
    public bool IsActive => _isActive;

    public readonly GameEvent<Bullet> OnTargetArrived = new();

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
