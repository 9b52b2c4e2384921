/*
 * Builds combat objects in code, so that tests need no content files and can set exact numbers.
 * Pool supplies templates for bullets, shells, blood and explosions; Gun and GunTemplate make
 * weapons from a Config; Target and Wall make things to hit. The pieces agree on layers and tags:
 * a gun's mask covers the layers that targets and walls get by default, and its tags include a
 * target's default tag. They are created in the current scene, and a scene that shoots or bleeds
 * needs a Pool too.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Combat;

/// <summary>Small code-built pieces for combat scenes: the pool, guns, targets and walls.</summary>
static class CombatKit
{
    public const int C_ENEMY_LAYER = 9;
    public const int C_WALL_LAYER = 10;
    /// <summary>
    /// (1 &lt;&lt; 9) | (1 &lt;&lt; 10) is 512 + 1024 = 1536. A target placed on another layer is
    /// outside a gun's default mask.
    /// </summary>
    public const int C_BULLET_LAYERS = (1 << C_ENEMY_LAYER) | (1 << C_WALL_LAYER);

    /// <summary>
    /// The templates are functions that build a fresh object under the given parent whenever one is
    /// instantiated. bulletArrival becomes the _destroyDistance of the bullets made here.
    /// </summary>
    public static ObjectsPool Pool(float bulletArrival = 0.05f)
    {
        var pool = new SceneObject("pool").AddComponent<ObjectsPool>();
        pool._bulletTemplate = new Template("Bullet", p =>
        {
            var o = new SceneObject("bullet", p);
            o.AddComponent<Bullet>()._destroyDistance = bulletArrival;
            return o;
        });
        pool._shellTemplate = new Template("Shell", p =>
        {
            var o = new SceneObject("shell", p);
            o.AddComponent<Shell>()._lifeTime = 0.5f;
            return o;
        });
        pool._bloodTemplate = new Template("Blood", p =>
        {
            var o = new SceneObject("blood", p);
            o.AddComponent<Blood>()._disableTime = 0.5f;
            return o;
        });
        // A bare object with no component to end it. ExplodingObjectTests finds explosions by this
        // name under the object named "pool", so renaming either breaks its count.
        pool._explosionTemplate = new Template("Explosion", p => new SceneObject("explosion", p));
        return pool;
    }

    /// <summary>
    /// Name just the values a test depends on. The bullet force is no parameter: it is fixed at 40.
    /// </summary>
    public static WeaponConfig Config(int bullets = 1, float spread = 45f, int damage = 1, int magazine = 10, int fireRate = 5,
        float speed = 200f, float range = 10f, float reload = 1f, float fastReload = 0.5f) => new()
        {
            _bulletsInShot = bullets, _spreadAngle = spread, _damagePerBullet = damage, _magazineSize = magazine,
            _fireRate = fireRate, _bulletSpeed = speed, _shootDistance = range, _reloadingTimeInSec = reload,
            _reloadingTimeBetweeenStages = fastReload, _bulletForce = 40f,
        };

    /// <summary>A gun whose muzzle sits at its origin, pointing along +z.</summary>
    public static Weapon Gun(WeaponConfig config, Transform? parent = null, string name = "gun")
    {
        var o = new SceneObject(name, parent);
        var model = new SceneObject("model", o.Transform);
        // Left at local zero, so the muzzle coincides with the gun's origin and distances can be
        // measured from the gun itself.
        var muzzle = new SceneObject("muzzle", o.Transform);
        var w = o.AddComponent<Weapon>();
        w._weaponConfig = config;
        w._bulletStartPosition = muzzle.Transform;
        w._shellSpawnPosition = o.Transform;
        w._modelObject = model;
        w.TagMask = TagMask.Of("Enemy", "Glass");
        w.LayerMask = C_BULLET_LAYERS;
        return w;
    }

    /// <summary>
    /// Passes the instantiating parent on, so the gun hangs under whatever holder asks for it.
    /// </summary>
    public static Template GunTemplate(WeaponConfig config, string name = "gun") =>
        new(name, p => Gun(config, p, name).SceneObject);

    /// <summary>
    /// The position is the middle of the box: the default 1 x 2 x 1 size at height 1 stands on
    /// height 0. Collider and HealthSystem share one object, which ExplodingObject requires in
    /// order to hurt it.
    /// </summary>
    public static HealthSystem Target(string name, Vector3 at, int health = 5, string tag = "Enemy", Vector3? size = null, int layer = C_ENEMY_LAYER)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size ?? new Vector3(1, 2, 1);
        var h = o.AddComponent<HealthSystem>();
        h._maxHealth = health;
        return h;
    }

    /// <summary>
    /// Has a collider but no HealthSystem, so it can be hit without anything taking damage.
    /// </summary>
    public static BoxCollider Wall(Vector3 at, Vector3 size)
    {
        var o = new SceneObject("wall") { Layer = C_WALL_LAYER };
        o.Transform.Position = at;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }
}
