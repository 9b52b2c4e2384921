/*
 * Exercises the pool that hands out bullets, shells, blood and explosions: when copies are built,
 * where they wake, how they are reused and what a scene reload does to them. Each test loads a
 * scene holding a pool whose templates are small delegates that build an object under the given
 * parent. Only then does it call the static spawn methods, which serve from that pool. Time is
 * moved by hand with Frames, where 60 frames make one real second.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Combat;

public class ObjectsPoolTests : GameTest
{
    Transform _muzzle = null!;

    public ObjectsPoolTests()
    {
        LoadSingle("Main", _ =>
        {
            var pool = new SceneObject("pool").AddComponent<ObjectsPool>();
            pool._bulletTemplate = new Template("Bullet", p =>
            {
                var o = new SceneObject("bullet", p);
                o.AddComponent<TrailRenderer>();
                var b = o.AddComponent<Bullet>();
                // The template wires the trail by hand, so the arrival test can see its emission
                // switched off.
                b._bulletTrail = o.GetComponent<TrailRenderer>();
                b._destroyDistance = 0.05f;
                return o;
            });
            pool._shellTemplate = new Template("Shell", p =>
            {
                var o = new SceneObject("shell", p);
                var s = o.AddComponent<Shell>();
                s._particleSystem = o.AddComponent<ParticleSystem>();
                s._lifeTime = 1f;
                return o;
            });
            _muzzle = new SceneObject("muzzle").Transform;
        });
    }

    [Fact]
    public void Copies_are_made_on_demand_and_reused_first_in_first_out()
    {
        var a = ObjectsPool.SpawnBullet(_muzzle, false);
        var b = ObjectsPool.SpawnBullet(_muzzle, false);
        Assert.NotSame(a, b);
        // The second bullet goes back first, so a first-in, first-out pool must hand it out first.
        // A stack would return the other one and fail here.
        ObjectsPool.AddToPool(b);
        ObjectsPool.AddToPool(a);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Same(b, ObjectsPool.SpawnBullet(_muzzle, false));
        Assert.Same(a, ObjectsPool.SpawnBullet(_muzzle, false));
        Assert.Equal(0, ObjectsPool.FreeBullets);
    }

    /// <summary>
    /// Starts from the origin so that the bullet's Z position reads directly as metres flown. Speed
    /// and target are set after spawning and before any frame runs.
    /// </summary>
    Bullet Fly(Vector3 target, float speed)
    {
        _muzzle.Position = Vector3.Zero;
        var bullet = ObjectsPool.SpawnBullet(_muzzle, false);
        bullet.Speed = speed;
        bullet.TargetPosition = target;
        return bullet;
    }

    [Theory]
    [InlineData(1f, 10f)]    // full speed: 10 m in a real second
    [InlineData(0.5f, 2.5f)] // half speed: a quarter of the distance
    [InlineData(0f, 0f)]     // stopped time: no movement
    public void Bullets_slow_with_the_square_of_the_time_scale(float timeScale, float metres)
    {
        var bullet = Fly(new Vector3(0, 0, 100), speed: 10f);
        Time.TimeScale = timeScale;
        // At half speed one real second gives 10 × 0.5 × 0.5 = 2.5 m, where plain scaling would
        // give 5 m. The target lies 100 m away, so no row reaches it and the bullet stays active.
        Frames(60);
        Assert.Equal(metres, bullet.Transform.Position.Z, 2);
        Assert.True(bullet.IsActive);
    }

    [Fact]
    public void Arrival_is_reported_once_and_the_bullet_waits_for_its_shooter()
    {
        var arrived = new List<Bullet>();
        var bullet = Fly(new Vector3(0, 0, 1), speed: 30f);
        bullet.OnTargetArrived.AddListener(arrived.Add);
        // At 30 m/s the bullet covers half a metre a frame and needs about two frames for the
        // metre. The remaining frames would expose a repeated report.
        Frames(10);
        Assert.Equal(new[] { bullet }, arrived);
        // Arrival does not return the bullet to the pool. It stays active, with its trail stopped,
        // until AddToPool is called.
        Assert.True(bullet.SceneObject.ActiveSelf);
        Assert.False(bullet.GetComponent<TrailRenderer>()!.Emitting);

        // A bullet that spawns on its target with no speed must still report within one frame, so
        // arrival may not depend on having moved.
        var still = Fly(Vector3.Zero, speed: 0f);
        still.OnTargetArrived.AddListener(arrived.Add);
        Frames(1);
        Assert.Equal(2, arrived.Count);
    }

    [Fact]
    public void Shells_live_their_lifetime_in_real_time_while_their_particles_follow_the_time_scale()
    {
        Time.TimeScale = 0.2f;
        var shell = ObjectsPool.SpawnShell(_muzzle, true);
        // The lifetime is 1 s. Half a second in, the shell is still out; after 61 frames it is
        // back in the pool. Counted in scaled time, only about 0.2 s would have passed by then and
        // it would still be active.
        Frames(30);
        Assert.Equal(1.5f * 0.2f, shell.ParticleSystem!.SimulationSpeed, 4);
        Assert.True(shell.SceneObject.ActiveSelf);
        Frames(31);
        Assert.False(shell.SceneObject.ActiveSelf);
        Assert.Equal(1, ObjectsPool.FreeShells);
    }
}

/// <summary>Counts how often its object wakes and where it stood then.</summary>
public sealed class WakeRecorder : Component
{
    public readonly List<Vector3> WokeAt = new();
    /// <summary>
    /// Runs at each activation, so the length of the list is the number of wakes and each entry is
    /// the position at that moment.
    /// </summary>
    protected override void OnEnable() => WokeAt.Add(Transform.Position);
}

public class PoolCopyTests : GameTest
{
    /// <summary>
    /// Builds a template that carries a recorder plus the component its spawn method looks for. An
    /// explosion needs no more than the recorder, because SpawnExplosion returns the scene object
    /// itself.
    /// </summary>
    static Template Recorded(string name) => new(name, p =>
    {
        var o = new SceneObject(name, p);
        o.AddComponent<WakeRecorder>();
        if (name == "bullet") o.AddComponent<Bullet>();
        if (name == "shell") o.AddComponent<Shell>();
        if (name == "blood") o.AddComponent<Blood>();
        return o;
    });

    // A new copy must wake once, where it is used: an explosion that woke twice shook and sounded twice.
    [Theory]
    [InlineData("bullet")]
    [InlineData("shell")]
    [InlineData("blood")]
    [InlineData("explosion")]
    public void A_new_copy_wakes_once_where_it_is_spawned(string kind)
    {
        var spot = new Vector3(4, 1, 7);
        Transform at = null!;
        LoadSingle("Main", _ =>
        {
            var pool = new SceneObject("pool").AddComponent<ObjectsPool>();
            // The pool stands far from the spawn spot, so a copy that woke at the pool before
            // being placed would record a visibly different position.
            pool.Transform.Position = new Vector3(-20, 0, 0);
            pool._bulletTemplate = Recorded("bullet");
            pool._shellTemplate = Recorded("shell");
            pool._bloodTemplate = Recorded("blood");
            pool._explosionTemplate = Recorded("explosion");
            at = new SceneObject("spot").Transform;
            at.Position = spot;
        });
        var spawned = kind switch
        {
            "bullet" => ObjectsPool.SpawnBullet(at, false).SceneObject,
            "shell" => ObjectsPool.SpawnShell(at, false).SceneObject,
            "blood" => ObjectsPool.SpawnBlood(spot, Vector3.UnitX).SceneObject,
            _ => ObjectsPool.SpawnExplosion(at, false),
        };
        var woke = spawned.GetComponent<WakeRecorder>()!.WokeAt;
        Assert.Single(woke);
        // bullets and explosions are placed before they wake, shells and blood just after
        if (kind is "bullet" or "explosion") Assert.Equal(spot, woke[0]);
        Assert.Equal(spot, spawned.Transform.Position);
        Assert.True(spawned.ActiveInHierarchy);
    }
}

public class PoolTemplateTests : GameTest
{
    [Theory]
    [InlineData("bullet")]
    [InlineData("shell")]
    [InlineData("blood")]
    public void A_template_without_its_component_is_named_when_it_is_first_copied(string kind)
    {
        Transform at = null!;
        LoadSingle("Main", _ =>
        {
            var pool = new SceneObject("pool").AddComponent<ObjectsPool>();
            // One bare object serves as all three templates. Loading the scene accepts it, and the
            // failure only comes from the first spawn that needs the component.
            var plain = new Template("Plain" + kind, p => new SceneObject(kind, p));
            pool._bulletTemplate = pool._shellTemplate = pool._bloodTemplate = plain;
            at = new SceneObject("spot").Transform;
        });
        Action spawn = kind switch
        {
            "bullet" => () => ObjectsPool.SpawnBullet(at, false),
            "shell" => () => ObjectsPool.SpawnShell(at, false),
            _ => () => ObjectsPool.SpawnBlood(Vector3.Zero, Vector3.UnitZ),
        };
        var e = Assert.Throws<InvalidOperationException>(spawn);
        // The message must quote the template's name, for example 'Plainshell', so that whoever
        // set up the scene can find the wrong template.
        Assert.Contains("'Plain" + kind + "'", e.Message);
    }
}

public class PoolAcrossReloadsTests : GameTest
{
    /// <summary>
    /// Shared by both loads of a test, because copies survive a reload only when the new pool uses
    /// the same template.
    /// </summary>
    static readonly Template s_bullet = new("Bullet", p =>
    {
        var o = new SceneObject("bullet", p);
        o.AddComponent<Bullet>()._destroyDistance = 0.05f;
        return o;
    });

    Transform _muzzle = null!;

    /// <summary>
    /// Loads the main scene with a fresh pool component and muzzle. The count given is built during
    /// loading and is not included in CopiesMade, which counts copies built on demand.
    /// </summary>
    void LoadMain(Template bullet, int atLoad) => LoadSingle("Main", _ =>
    {
        var pool = new SceneObject("pool").AddComponent<ObjectsPool>();
        pool._bulletTemplate = bullet;
        pool._bulletsAtLoad = atLoad;
        _muzzle = new SceneObject("muzzle").Transform;
    });

    [Fact]
    public void A_reload_of_the_main_scene_takes_back_every_copy_free_and_builds_none()
    {
        LoadMain(s_bullet, atLoad: 2);
        var flying = ObjectsPool.SpawnBullet(_muzzle, false);
        flying.TargetPosition = new Vector3(0, 0, 100);
        flying.Speed = 1f;
        int arrivals = 0;
        flying.OnTargetArrived.AddListener(_ => arrivals++);
        var extra = new[] { ObjectsPool.SpawnBullet(_muzzle, false), ObjectsPool.SpawnBullet(_muzzle, false) };
        Assert.Equal(1, ObjectsPool.CopiesMade); // the third one was built on demand
        var made = new[] { flying, extra[0], extra[1] }.Select(b => b.SceneObject).ToHashSet();

        // None of the three bullets was returned with AddToPool, so the reload itself has to
        // collect them. All three are then free: the two built at load and the one built on
        // demand.
        LoadMain(s_bullet, atLoad: 2);
        Assert.Equal(0, ObjectsPool.CopiesMade);
        Assert.Equal(3, ObjectsPool.FreeBullets);
        var again = Enumerable.Range(0, 3).Select(_ => ObjectsPool.SpawnBullet(_muzzle, false)).ToList();
        Assert.Equal(0, ObjectsPool.CopiesMade);
        // Being the same objects is not enough: they must also have outlived the old scene, wake
        // properly and belong to the new active scene.
        Assert.True(again.All(b => made.Contains(b.SceneObject) && !b.SceneObject.IsDestroyed && b.SceneObject.ActiveInHierarchy));
        Assert.True(again.All(b => b.SceneObject.Scene == SceneManager.GetActiveScene()));
        // The bullet that was flying when the scene went reports to its new shooter only.
        var first = again[0];
        // A target on the bullet's own position makes it arrive within one frame. A listener kept
        // from before the reload would then raise the count.
        first.TargetPosition = first.Transform.Position;
        Frames(1);
        Assert.Equal(0, arrivals);
    }

    [Fact]
    public void Copies_of_another_template_are_dropped_at_the_reload()
    {
        LoadMain(s_bullet, atLoad: 2);
        // This copy is still in use at the reload, which shows that the clean-up covers bullets in
        // flight as well as free ones.
        var old = ObjectsPool.SpawnBullet(_muzzle, false).SceneObject;
        var other = new Template("OtherBullet", p => { var o = new SceneObject("other", p); o.AddComponent<Bullet>(); return o; });
        LoadMain(other, atLoad: 2);
        Assert.True(old.IsDestroyed);
        // Exactly the two copies built at load from the new template are free; copies of the old
        // template must not be counted or handed out.
        Assert.Equal(2, ObjectsPool.FreeBullets);
        Assert.Equal("other", ObjectsPool.SpawnBullet(_muzzle, false).SceneObject.Name);
    }
}
