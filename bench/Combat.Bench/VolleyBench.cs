/*
 * Times one five-pellet shot from firing to impact in a small walled room with a single enemy.
 * Setup loads a scene built in code, fires 20 volleys to fill the object pool and records the
 * pool's child count. The warm-up and the benchmark share Volley, so both run the same shot and
 * the same 15 frames. Cleanup counts the pool again and throws if the number has changed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Roombreak.Engine;
using Roombreak.Game;

namespace Roombreak.Combat.Bench;

/// <summary>
/// One five-pellet volley into a room, flown and resolved to the last pellet, with the pool warm:
/// the time of a shot and what it allocates once the pool holds enough bullets (no new objects).
/// Run: dotnet run -c Release --project bench/Combat.Bench -- --filter '*VolleyBench*'
/// </summary>
[MemoryDiagnoser]
public class VolleyBench
{
    const float C_FRAME = 1f / 60f;
    Weapon _gun = null!;
    HealthSystem _target = null!;
    int _poolObjects;

    [GlobalSetup]
    public void Setup()
    {
        EngineReset.All();
        Log.ToStandardError = false;
        var scenes = new CodeSceneSource().Add("Bench", _ => Build());
        SceneManager.Source = scenes;
        SceneManager.LoadScene("Bench");
        GameLoop.Tick(C_FRAME);
        // Twenty volleys are 100 pellets, so the copies the pool needs are made here and not
        // inside the measured shots.
        for (int i = 0; i < 20; i++) Volley();
        // The baseline for Cleanup has to be taken after the warm-up, or the warm-up's own copies
        // would count as growth.
        _poolObjects = CountPoolObjects();
    }

    void Build()
    {
        var pool = new SceneObject("pool").AddComponent<ObjectsPool>();
        pool._bulletTemplate = new Template("Bullet", p =>
        {
            var o = new SceneObject("bullet", p);
            var b = o.AddComponent<Bullet>();
            b._bulletTrail = o.AddComponent<TrailRenderer>();
            b._destroyDistance = 0.1f;
            return o;
        });
        pool._shellTemplate = new Template("Shell", p =>
        {
            var o = new SceneObject("shell", p);
            o.AddComponent<Shell>()._particleSystem = o.AddComponent<ParticleSystem>();
            return o;
        });
        foreach (var (at, size) in new[] { (new Vector3(0, 1.5f, 12), new Vector3(24, 3, 1)), (new Vector3(-6, 1.5f, 6), new Vector3(1, 3, 12)), (new Vector3(6, 1.5f, 6), new Vector3(1, 3, 12)) })
        {
            var wall = new SceneObject("wall");
            wall.Transform.Position = at;
            wall.AddComponent<BoxCollider>().Size = size;
        }
        var enemy = new SceneObject("enemy") { Tag = "Enemy" };
        enemy.Transform.Position = new Vector3(0, 1, 8);
        enemy.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 2, 0.8f);
        _target = enemy.AddComponent<HealthSystem>();
        // At one damage per pellet this health does not run out, so later shots meet the same
        // target as the first.
        _target._maxHealth = int.MaxValue;

        var gun = new SceneObject("gun");
        gun.Transform.Position = new Vector3(0, 1, 0);
        _gun = gun.AddComponent<Weapon>();
        _gun._weaponConfig = new WeaponConfig
        {
            _fireRate = 0, _bulletsInShot = 5, _spreadAngle = 30, _bulletSpeed = 60, _shootDistance = 20,
            _damagePerBullet = 1, _magazineSize = int.MaxValue, _reloadingTimeInSec = 1,
        };
        _gun._bulletStartPosition = gun.Transform;
        _gun.TagMask = new TagMask(-1);
        _gun.LayerMask = Layers.C_ALL;
    }

    /// <summary>
    /// Counts direct children only, and Single throws unless exactly one root object is named
    /// "pool".
    /// </summary>
    static int CountPoolObjects() =>
        SceneManager.GetActiveScene().GetRootObjects().Single(o => o.Name == "pool").Transform.ChildCount;

    /// <summary>
    /// At 60 units a second a pellet covers 1 unit per frame, so 15 frames carry it up to 15 units.
    /// The face of the wall ahead is 11.5 units from the gun, which leaves a margin for slanted
    /// pellets.
    /// </summary>
    void Volley()
    {
        _gun.Shoot(new Vector3(0, 1, 8));
        // the pellets reach the walls within a fifth of a second
        for (int i = 0; i < 15; i++) GameLoop.Tick(C_FRAME);
    }

    [Benchmark]
    public void ShotFlownAndResolved() => Volley();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (CountPoolObjects() != _poolObjects)
            throw new InvalidOperationException($"the pool grew from {_poolObjects} to {CountPoolObjects()} objects: shots make new copies");
    }
}
