using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Reuses bullets, shells, blood sprays and explosions. The lists hold only free (inactive)
/// objects; reuse is first in, first out, and an empty list makes a new copy under the pool.
/// The storage is shared by the whole game; the pool component in the scene sets it up. Copies
/// outlive a reload of the main scene: the next pool takes back those of its own templates.
/// </summary>
public sealed class ObjectsPool : Component
{
    [ContentField, ContentTemplate(typeof(Shell))] internal Template? _shellTemplate;
    [ContentField] internal Template? _explosionTemplate;
    [ContentField, ContentTemplate(typeof(Bullet))] internal Template? _bulletTemplate;
    [ContentField, ContentTemplate(typeof(Blood))] internal Template? _bloodTemplate;
    // Copies made when the pool is set up, so a fight takes them instead of building one mid-frame.
    [ContentField] internal int _bulletsAtLoad;
    [ContentField] internal int _shellsAtLoad;
    [ContentField] internal int _bloodAtLoad;
    [ContentField] internal int _explosionsAtLoad;

    static List<Shell>? _shells;
    static List<SceneObject>? _explosions;
    static List<Bullet>? _bullets;
    static List<Blood>? _bloodParticles;
    static Template? _shellObject, _explosionObject, _bulletObject, _bloodObject;
    static Transform? _parent;
    // An inactive holder new copies are built under, so they wake only once they are placed.
    static Transform? _spares;
    // Every copy made, in the order made, with its template: kept through main-scene loads.
    static readonly List<(SceneObject Copy, Template Template)> s_made = new();

    static ObjectsPool() => EngineReset.Register(() =>
    {
        _shells = null; _explosions = null; _bullets = null; _bloodParticles = null;
        _shellObject = _explosionObject = _bulletObject = _bloodObject = null;
        _parent = null;
        _spares = null;
        s_made.Clear();
    });

    /// <summary>Free objects per kind (tests and the benchmark read these).</summary>
    public static int FreeBullets => _bullets?.Count ?? 0;
    public static int FreeShells => _shells?.Count ?? 0;
    public static int FreeBlood => _bloodParticles?.Count ?? 0;

    /// <summary>Copies built from a template since the pool was set up because none was free.</summary>
    public static int CopiesMade { get; private set; }

    protected override void Awake()
    {
        _shells = new();
        _explosions = new();
        _bullets = new();
        _bloodParticles = new();
        _shellObject = _shellTemplate;
        _explosionObject = _explosionTemplate;
        _bulletObject = _bulletTemplate;
        _bloodObject = _bloodTemplate;
        _parent = Transform;
        var spares = new SceneObject("spares", Transform);
        spares.SetActive(false);
        _spares = spares.Transform;
        TakeBackKept();
        Fill(_bullets, _bulletObject, _bulletsAtLoad, "bullet");
        Fill(_shells, _shellObject, _shellsAtLoad, "shell");
        Fill(_bloodParticles, _bloodObject, _bloodAtLoad, "blood");
        if (_explosionObject != null)
            while (_explosions.Count < _explosionsAtLoad) _explosions.Add(Copy(_explosionObject, "explosion"));
        CopiesMade = 0;
    }

    // The copies an earlier main scene made, back under this pool in the order they were made, all
    // free: a reload builds none. Copies of other templates than this pool's are dropped.
    static void TakeBackKept()
    {
        int kept = 0;
        for (int i = 0; i < s_made.Count; i++)
        {
            var (copy, template) = s_made[i];
            if (copy.IsDestroyed) continue;
            // Only copies set aside by the unload wait for a pool; one in a loaded scene is in use there.
            if (copy.Scene.IsLoaded) { s_made[kept++] = (copy, template); continue; }
            if (!Adopt(copy, template)) { SceneObject.DestroyImmediate(copy); continue; }
            s_made[kept++] = (copy, template);
        }
        s_made.RemoveRange(kept, s_made.Count - kept);
    }

    static bool Adopt(SceneObject copy, Template template)
    {
        if (template == _bulletObject && copy.GetComponent<Bullet>() is { } bullet)
        {
            // A bullet still flying when the scene went had its shooter listening; that shooter is gone.
            bullet.OnTargetArrived.RemoveAllListeners();
            Readopt(copy);
            _bullets!.Add(bullet);
        }
        else if (template == _shellObject && copy.GetComponent<Shell>() is { } shell) { Readopt(copy); _shells!.Add(shell); }
        else if (template == _bloodObject && copy.GetComponent<Blood>() is { } blood) { Readopt(copy); _bloodParticles!.Add(blood); }
        else if (template == _explosionObject) { Readopt(copy); _explosions!.Add(copy); }
        else return false;
        return true;
    }

    static void Readopt(SceneObject copy)
    {
        copy.SetActive(false);
        copy.Transform.SetParent(_parent, false);
    }

    static void Fill<T>(List<T> list, Template? template, int count, string kind) where T : Component
    {
        if (template == null) return;
        while (list.Count < count)
        {
            var item = Copy(template, kind).GetComponent<T>();
            if (item == null) return; // named when a spawn asks for one
            list.Add(item);
        }
    }

    public static Bullet SpawnBullet(Transform targetTransform, bool alignRotation)
    {
        var bullet = Take(_bullets, _bulletObject, "bullet");
        Place(bullet.Transform, targetTransform, alignRotation);
        bullet.SceneObject.SetActive(true);
        return bullet;
    }

    public static Shell SpawnShell(Transform targetTransform, bool alignRotation)
    {
        var shell = Take(_shells, _shellObject, "shell");
        shell.SceneObject.SetActive(true);
        Place(shell.Transform, targetTransform, alignRotation);
        shell.ParticleSystem?.Play();
        return shell;
    }

    public static SceneObject SpawnExplosion(Transform targetTransform, bool alignRotation)
    {
        var explosion = TakeObject(_explosions, _explosionObject, "explosion");
        Place(explosion.Transform, targetTransform, alignRotation);
        explosion.SetActive(true);
        return explosion;
    }

    public static Blood SpawnBlood(Vector3 position, Vector3 direction)
    {
        var blood = Take(_bloodParticles, _bloodObject, "blood");
        blood.SceneObject.SetActive(true);
        blood.Transform.Position = position;
        if (direction.LengthSquared() > 1e-12f) blood.Transform.Rotation = MathUtil.LookRotation(direction);
        blood.ParticleSystem?.Play();
        return blood;
    }

    public static void AddToPool(Bullet bullet) => Return(_bullets, bullet);
    public static void AddToPool(Shell shell) => Return(_shells, shell);
    public static void AddToPool(Blood blood) => Return(_bloodParticles, blood);

    public static void AddToPool(SceneObject explosion)
    {
        explosion.SetActive(false);
        _explosions?.Add(explosion);
    }

    static void Return<T>(List<T>? list, T item) where T : Component
    {
        item.SceneObject.SetActive(false);
        list?.Add(item);
    }

    static T Take<T>(List<T>? list, Template? template, string kind) where T : Component
    {
        if (list == null) throw new InvalidOperationException($"no ObjectsPool in the scene to spawn a {kind} from");
        if (list.Count > 0)
        {
            var item = list[0];
            list.RemoveAt(0);
            return item;
        }
        return Copy(template, kind).GetComponent<T>()
               ?? throw new InvalidOperationException($"the ObjectsPool's {kind} template {template} has no {typeof(T).Name} on its root object");
    }

    static SceneObject TakeObject(List<SceneObject>? list, Template? template, string kind)
    {
        if (list == null) throw new InvalidOperationException($"no ObjectsPool in the scene to spawn a {kind} from");
        if (list.Count > 0)
        {
            var o = list[0];
            list.RemoveAt(0);
            return o;
        }
        return Copy(template, kind);
    }

    static SceneObject Copy(Template? template, string kind)
    {
        if (template == null) throw new InvalidOperationException($"the ObjectsPool has no {kind} template");
        // Built asleep and kept inactive until it is placed, like a pooled one: a copy that woke
        // at once would play its effect twice (an explosion shook and sounded twice).
        CopiesMade++;
        var o = template.Instantiate(_spares ?? _parent);
        o.SetActive(false);
        o.Transform.SetParent(_parent, false);
        s_made.Add((o, template));
        SceneManager.KeepAcrossLoads(o);
        return o;
    }

    static void Place(Transform t, Transform target, bool alignRotation)
    {
        t.Position = target.Position;
        if (alignRotation) t.Rotation = target.Rotation;
    }
}
