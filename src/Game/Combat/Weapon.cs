using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// One gun: its magazine, volleys of pooled bullets toward a point, hits resolved when each bullet
/// arrives, and real-time cooldown and reload. The holder gives it what it may hurt and hit.
/// </summary>
public sealed class Weapon : Component
{
    public const string C_GLASS_TAG = "Glass";
    const float C_HIT_RADIUS = 0.1f;
    const float C_HIT_SWEEP = 0.1f;
    const float C_MIN_REMAINING_RANGE = 0.2f;
    // Step past a surface a continued bullet starts on, so it does not stop on it again.
    const float C_SURFACE_SKIP = 0.001f;

    [ContentField] internal Transform? _bulletStartPosition;
    [ContentField] internal Transform? _shellSpawnPosition;
    [ContentField] internal SceneObject? _modelObject;
    [ContentField] AudioSource? _audioSource;
    [ContentField] internal WeaponConfig _weaponConfig = new();
    [ContentField] internal Sprite? _weaponIcon;
    [ContentField] Sprite? _weaponIconBack;
    [ContentField] Sprite? _weaponIconFrame;

    int _currentAmmo;
    bool _canShoot = true;
    float _halfSpread;
    float _angleIncrease;
    Vector3 _direction;
    Sequence? _cooldownRoutine;
    Sequence? _reloadingRoutine;
    readonly WaitThen _cooldown, _reload;
    readonly Sequence _cooldownSequence, _reloadSequence;
    // Room for a crowd from the start: each weapon is made with its owner, its first hit mid-fight.
    readonly List<RaycastHit> _hits = new(8);
    readonly Action<Bullet> _onBulletArrived;
    int _shot;
    // Which recent shots have hit something already: a volley's bullets share one entry.
    readonly int[] _shotsThatHit = new int[16];

    public TagMask TagMask { get; set; }
    public int LayerMask { get; set; } = Physics.C_DEFAULT_RAYCAST_LAYERS;
    /// <summary>True in an enemy's hands: its bullets wear the hostile look.</summary>
    public bool HostileBullets { get; set; }

    public readonly GameEvent OnShoot = new();
    /// <summary>Raised when one of this gun's bullets has damaged something that could take it.</summary>
    public readonly GameEvent<WeaponHit> OnTargetHit = new();
    public readonly GameEvent OnReload = new();
    public readonly GameEvent OnFastReload = new();
    public readonly GameEvent OnReloadComplete = new();

    public SceneObject? Model => _modelObject;
    public Sprite? Icon => _weaponIcon;
    public Sprite? IconBack => _weaponIconBack;
    public Sprite? IconFrame => _weaponIconFrame;
    public int CurrentAmmo => _currentAmmo;
    public WeaponConfig Config => _weaponConfig;
    public AnimatorOverrideController? AnimatorOverrider => Config.AnimatorOverrider;
    /// <summary>False while a cooldown or a reload runs.</summary>
    public bool CanShoot => _canShoot;
    public bool IsReloading => _reloadingRoutine is { IsRunning: true };
    /// <summary>Horizontal direction of the latest volley.</summary>
    public Vector3 LastDirection => _direction;

    Transform Muzzle => _bulletStartPosition ?? Transform;

    public Weapon()
    {
        _cooldown = new WaitThen(CooldownEnded);
        _cooldownSequence = Sequence.Reusable(this, _cooldown);
        _reload = new WaitThen(ReloadEnded);
        _reloadSequence = Sequence.Reusable(this, _reload);
        _onBulletArrived = ResolveHit;
    }

    protected override void Awake()
    {
        if (Config.BulletsCount > 1)
        {
            _halfSpread = Config.SpreadAngle * 0.5f;
            _angleIncrease = Config.SpreadAngle / (Config.BulletsCount - 1);
        }
        RestoreAmmo();
    }

    public bool Shoot(Vector3 target)
    {
        if (!_canShoot || _currentAmmo < 1) return false;
        _shot++;
        FireVolley(target);
        ObjectsPool.SpawnShell(_shellSpawnPosition ?? Muzzle, true);
        AfterShot();
        PlayOneOf(Config.ShootSounds);
        OnShoot.Invoke();
        return true;
    }

    /// <summary>Degrees from the aim line of bullet <paramref name="bulletIndex"/> in a volley.</summary>
    public float CalculateBulletAngle(int bulletIndex) => _angleIncrease * bulletIndex - _halfSpread;

    void FireVolley(Vector3 target)
    {
        var p = Muzzle.Position;
        // Bullets fly level at muzzle height whatever the target's height.
        var flat = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
        _direction = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : FlatForward();
        if (Config.BulletsCount < 2)
        {
            FireBullet(p, _direction, Config.ShootDistance, 0f, null);
            return;
        }
        for (int i = 0; i < Config.BulletsCount; i++)
        {
            var d = Vector3.Transform(_direction, MathUtil.Yaw(CalculateBulletAngle(i)));
            FireBullet(p, d, Config.ShootDistance, 0f, null);
        }
    }

    // A target straight above or below the muzzle has no horizontal direction: use the muzzle's.
    Vector3 FlatForward()
    {
        var f = Muzzle.Forward;
        f.Y = 0f;
        return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    void FireBullet(Vector3 start, Vector3 direction, float distance, float distanceBefore, Collider? passedThrough, int shot = 0)
    {
        var bullet = ObjectsPool.SpawnBullet(Muzzle, true);
        bullet.Transform.Position = start;
        var end = start + direction * distance;
        if (LineCast(start, end, passedThrough, out var hitPoint)) end = hitPoint;
        bullet.StartPosition = start;
        bullet.TargetPosition = end;
        bullet.Speed = Config.BulletSpeed;
        bullet.DistanceBefore = distanceBefore;
        bullet.SetHostile(HostileBullets);
        bullet.Shot = shot != 0 ? shot : _shot;
        bullet.Transform.Rotation = MathUtil.LookRotation(direction);
        bullet.OnTargetArrived.AddListener(_onBulletArrived);
        bullet.SceneObject.SetActive(true);
    }

    bool LineCast(Vector3 start, Vector3 end, Collider? skip, out Vector3 hitPoint)
    {
        hitPoint = end;
        var from = start;
        var dir = end - start;
        float length = dir.Length();
        if (length <= 1e-6f) return false;
        dir /= length;
        // Bounded: each pass either ends or moves past the skipped collider's surface.
        for (int pass = 0; pass < 4; pass++)
        {
            if (!Physics.Linecast(from, end, out var hit, LayerMask)) return false;
            if (skip == null || hit.Collider != skip)
            {
                hitPoint = hit.Point;
                return true;
            }
            from = hit.Point + dir * C_SURFACE_SKIP;
            if (Vector3.Dot(end - from, dir) <= 0f) return false;
        }
        return false;
    }

    void ResolveHit(Bullet bullet)
    {
        bullet.OnTargetArrived.RemoveListener(_onBulletArrived);
        var position = bullet.Transform.Position;
        var forward = bullet.Transform.Forward;
        Physics.SphereCastAll(position, C_HIT_RADIUS, forward, _hits, C_HIT_SWEEP, LayerMask);
        if (_hits.Count == 0)
        {
            ContinueFlight(bullet, null);
        }
        else
        {
            var collider = _hits[0].Collider;
            _hits.Clear();
            var health = collider.SceneObject.GetComponent<HealthSystem>();
            if (health != null)
            {
                string tag = health.SceneObject.Tag;
                if (TagMask.Contains(tag))
                {
                    var damage = new DamageInfo(Config.Damage, forward, Config.BulletForce, position);
                    // Only a hit the target takes counts (not a corpse, a shield or god mode).
                    bool takes = health.IsAlive && health.CanBeDamaged && !health.GodMode;
                    health.ApplyDamage(damage);
                    if (takes) ReportHit(bullet.Shot, health, damage);
                    if (tag == C_GLASS_TAG) ContinueFlight(bullet, collider);
                }
            }
        }
        bullet.DestroyBullet();
    }

    // The range counts the whole flight, not only the last segment: a shot that flew on past a
    // missed target would otherwise restart its range at every segment and never end.
    void ContinueFlight(Bullet bullet, Collider? passedThrough)
    {
        var position = bullet.Transform.Position;
        float travelled = bullet.DistanceBefore + Vector3.Distance(position, bullet.StartPosition);
        float remaining = Config.ShootDistance - travelled;
        if (remaining > C_MIN_REMAINING_RANGE) FireBullet(position, bullet.Transform.Forward, remaining, travelled, passedThrough, bullet.Shot);
    }

    void ReportHit(int shot, HealthSystem target, DamageInfo damage)
    {
        int slot = shot & (_shotsThatHit.Length - 1);
        bool first = _shotsThatHit[slot] != shot;
        _shotsThatHit[slot] = shot;
        OnTargetHit.Invoke(new WeaponHit(target, damage, first));
    }

    void AfterShot()
    {
        if (_cooldownRoutine != null) StopSequence(_cooldownRoutine);
        _cooldownRoutine = null;
        if (IsActiveAndEnabled && !IsDestroyed && Config.FireRate > 0)
        {
            _canShoot = false;
            // Real time: slow motion does not lengthen the gap between shots.
            _cooldown.Wait = Wait.RealSeconds(1f / Config.FireRate);
            _cooldownRoutine = RestartSequence(_cooldownSequence);
        }
        _currentAmmo -= 1;
        if (_currentAmmo <= 0) Reload();
    }

    void CooldownEnded()
    {
        _cooldownRoutine = null;
        _canShoot = true;
    }

    public void Reload() => BeginReload(OnReload, Config.ReloadingTime);

    public void FastReload() => BeginReload(OnFastReload, Config.FastReloadTime);

    void BeginReload(GameEvent announce, float seconds)
    {
        if (IsReloading) return;
        announce.Invoke();
        PlayOneOf(Config.ReloadSounds);
        // A reload that could not start (gun switched off) must not block every later one.
        _reloadingRoutine = null;
        if (!IsActiveAndEnabled || IsDestroyed) return;
        _canShoot = false;
        _reload.Wait = Wait.RealSeconds(seconds);
        _reloadingRoutine = RestartSequence(_reloadSequence);
    }

    void ReloadEnded()
    {
        RestoreAmmo();
        _reloadingRoutine = null;
    }

    public void RestoreAmmo()
    {
        _canShoot = true;
        _currentAmmo = Config.MagazineSize;
        OnReloadComplete.Invoke();
    }

    void PlayOneOf(AudioClip[] clips)
    {
        if (clips.Length == 0 || _audioSource == null) return;
        _audioSource.PlayOneShot(clips[GameRandom.Range(0, clips.Length)]);
    }
}
