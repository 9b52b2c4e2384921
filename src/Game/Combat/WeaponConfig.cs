/*
 * Holds the tuning values, sounds and animation set of a gun in content fields and hands them out
 * through read-only properties. OnLoaded checks the loaded values and throws InvalidDataException
 * at the first bad one, so code that divides by a reload time, as WeaponManager does, needs no
 * check of its own. The properties return the fields as they are, so changing an element of a
 * sound array changes it for every user of this config.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The numbers of one gun type, shared by every copy of that gun.</summary>
public sealed class WeaponConfig : ConfigAsset
{
    /// <summary>Shots per second.</summary>
    [ContentField, ContentRange(0, 1000)] internal int _fireRate = 5;
    [ContentField, ContentRange(0, 100)] internal int _bulletsInShot = 1;
    /// <summary>Metres per second.</summary>
    [ContentField] internal float _bulletSpeed;
    /// <summary>Push given to a ragdoll when a hit kills.</summary>
    [ContentField] internal float _bulletForce = 40f;
    /// <summary>Total fan of a volley, in degrees.</summary>
    [ContentField] internal float _spreadAngle = 45f;
    /// <summary>Range of a bullet, in metres.</summary>
    [ContentField] internal float _shootDistance = 10f;
    [ContentField] internal int _damagePerBullet;
    [ContentField, ContentRange(0, 1000)] internal int _magazineSize = 10;
    /// <summary>
    /// Has no usable default: 0 is refused by OnLoaded, so content must set it, as it must
    /// _bulletSpeed.
    /// </summary>
    [ContentField] internal float _reloadingTimeInSec;
    /// <summary>
    /// Handed out as FastReloadTime; the default of 0.5 makes WeaponManager play the reload at
    /// speed 1 / 0.5 = 2.
    /// </summary>
    [ContentField] internal float _reloadingTimeBetweeenStages = 0.5f;
    /// <summary>
    /// Null is allowed: WeaponManager then puts back the controller the unit's animator had at
    /// Awake.
    /// </summary>
    [ContentField] internal AnimatorOverrideController? _animatorOverrider;
    [ContentField] AudioClip[] _shootSounds = Array.Empty<AudioClip>();
    [ContentField] AudioClip[] _reloadSounds = Array.Empty<AudioClip>();

    public int FireRate => _fireRate;
    public int BulletsCount => _bulletsInShot;
    public float BulletSpeed => _bulletSpeed;
    public float BulletForce => _bulletForce;
    public float SpreadAngle => _spreadAngle;
    public float ShootDistance => _shootDistance;
    public int Damage => _damagePerBullet;
    public int MagazineSize => _magazineSize;
    public float ReloadingTime => _reloadingTimeInSec;
    public float FastReloadTime => _reloadingTimeBetweeenStages;
    public AnimatorOverrideController? AnimatorOverrider => _animatorOverrider;
    public AudioClip[] ShootSounds => _shootSounds;
    public AudioClip[] ReloadSounds => _reloadSounds;

    protected override void OnLoaded()
    {
        if (_bulletsInShot < 0) throw new InvalidDataException($"_bulletsInShot: must be 0 or more, got {_bulletsInShot}");
        if (_bulletSpeed < 0f) throw new InvalidDataException($"_bulletSpeed: must be 0 or more, got {_bulletSpeed}");
        if (_shootDistance < 0f) throw new InvalidDataException($"_shootDistance: must be 0 or more, got {_shootDistance}");
        // Here 0 is refused as well, unlike for _bulletsInShot, where it passes.
        if (_magazineSize < 1) throw new InvalidDataException($"_magazineSize: must be at least 1, got {_magazineSize}");
        if (_reloadingTimeInSec < 0f) throw new InvalidDataException($"_reloadingTimeInSec: must be 0 or more, got {_reloadingTimeInSec}");
        if (_reloadingTimeBetweeenStages < 0f)
            throw new InvalidDataException($"_reloadingTimeBetweeenStages: must be 0 or more, got {_reloadingTimeBetweeenStages}");
        // The reload animation speed is 1 / the reload time.
        if (_reloadingTimeInSec == 0f) throw new InvalidDataException("_reloadingTimeInSec: must be above 0 (the reload animation plays at 1 / this speed)");
        // Negative values were refused above, so of the two only 0 fails here: -1 gives the "0 or
        // more" message, 0 gives this one.
        if (_reloadingTimeBetweeenStages == 0f) throw new InvalidDataException("_reloadingTimeBetweeenStages: must be above 0 (the reload animation plays at 1 / this speed)");
        // An empty array passes; only a null entry fails, and the message gives its index.
        for (int i = 0; i < _shootSounds.Length; i++)
            if (_shootSounds[i] == null) throw new InvalidDataException($"_shootSounds[{i}]: missing sound");
        for (int i = 0; i < _reloadSounds.Length; i++)
            if (_reloadSounds[i] == null) throw new InvalidDataException($"_reloadSounds[{i}]: missing sound");
        // A bullet only reports its arrival once it moves: a gun with still bullets never hits anything.
        if (_bulletSpeed == 0f) throw new InvalidDataException("_bulletSpeed: must be above 0 (bullets that do not move never arrive)");
    }
}
