/*
 * Builds a demonstration room entirely in code and scripts what happens in it. Build places static
 * boxes, props, figures, effects, a light and cameras, then wires up the moving parts. Spinner
 * turns the coins, Shuttle sends the bullet along its path, and Director runs a timed sequence of
 * camera changes, sparks and slow motion. With MeshesOnly set before loading, the effects and
 * Director are left out, so the scene measures little more than mesh drawing.
 */
using Roombreak.Engine;

namespace Roombreak.FrameBench;

/// <summary>A lit room built in code: floor, walls, a door, crates, props, characters and effects.</summary>
public static class Showroom
{
    public const string C_SCENE = "Showroom";

    /// <summary>Leave out particles, trails and the scripted show (meshes only, for timing the renderer alone).</summary>
    public static bool MeshesOnly { get; set; }

    /// <summary>
    /// Without an emission the material gets black, which adds no light. The rim value is written
    /// only when positive; otherwise the material keeps its own default.
    /// </summary>
    static Material Mat(string name, Color c, float rim = 0f, Color? emission = null)
    {
        var m = new Material(name) { Color = c, Emission = emission ?? Color.Black };
        if (rim > 0f) m.SetFloat("_Rim", rim);
        return m;
    }

    /// <summary>
    /// Position and size are local. Under a parent they are multiplied by the parent's scale, so a
    /// child's numbers are fractions of the parent's size; with no parent they are world units.
    /// Without a mesh the shape is a cube.
    /// </summary>
    static SceneObject Box(string name, Transform? parent, Vector3 pos, Vector3 size, Material m, Mesh? mesh = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? PrimitiveMeshes.Cube();
        r.SharedMaterial = m;
        return o;
    }

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.54f);

        var floorMat = Mat("floor", new Color(0.93f, 0.86f, 0.76f));
        var tileMat = Mat("tile", new Color(0.88f, 0.8f, 0.7f));
        var wallMat = Mat("wall", new Color(0.96f, 0.93f, 0.87f));
        var trimMat = Mat("trim", new Color(0.78f, 0.7f, 0.62f));
        var wood = Mat("door", new Color(0.72f, 0.46f, 0.26f), emission: new Color(0.16f, 0.11f, 0.02f));
        var crate = Mat("crate", new Color(0.82f, 0.6f, 0.36f));
        var crateDark = Mat("crateEdge", new Color(0.6f, 0.4f, 0.22f));
        var gold = Mat("gold", new Color(1f, 0.78f, 0.2f), rim: 0.6f);
        var money = Mat("money", new Color(0.3f, 0.9f, 0.35f), emission: new Color(0.05f, 0.15f, 0.05f));
        var barrel = Mat("barrel", new Color(0.9f, 0.2f, 0.16f));
        var stripe = Mat("stripe", new Color(0.98f, 0.92f, 0.3f));
        var glass = Mat("glass", new Color(0.7f, 0.95f, 1f, 0.35f));

        // floor with a checker of slightly darker tiles, walls on three sides
        Box("floor", null, new Vector3(0f, -0.1f, -3f), new Vector3(10f, 0.2f, 16f), floorMat);
        // Covers 5 x 8 cells of 2 m and fills those whose indices add up to an even number, 20
        // tiles in all. The lowest-bit test also works for negative sums. Tiles are 1.96 m wide,
        // which leaves a thin seam, and their tops lie 0.01 above the floor so the two surfaces do
        // not flicker.
        for (int x = -2; x < 3; x++)
            for (int z = -5; z < 3; z++)
                if (((x + z) & 1) == 0) Box("tile", null, new Vector3(x * 2f, 0.005f, z * 2f - 2f), new Vector3(1.96f, 0.01f, 1.96f), tileMat);
        Box("wallBack", null, new Vector3(0f, 1.75f, -11f), new Vector3(10f, 3.5f, 0.4f), wallMat);
        Box("wallLeft", null, new Vector3(-5.2f, 1.75f, -3f), new Vector3(0.4f, 3.5f, 16f), wallMat);
        Box("wallRight", null, new Vector3(5.2f, 1.75f, -3f), new Vector3(0.4f, 3.5f, 16f), wallMat);
        Box("skirtL", null, new Vector3(-4.95f, 0.15f, -3f), new Vector3(0.12f, 0.3f, 16f), trimMat);
        Box("skirtR", null, new Vector3(4.95f, 0.15f, -3f), new Vector3(0.12f, 0.3f, 16f), trimMat);

        // the stage door in the back wall, glowing while it can be chosen
        Box("doorFrame", null, new Vector3(0f, 1.3f, -10.7f), new Vector3(1.9f, 2.6f, 0.3f), trimMat);
        var door = Box("door", null, new Vector3(0f, 1.2f, -10.5f), new Vector3(1.5f, 2.4f, 0.16f), wood);
        // These numbers are fractions of the door's size of 1.5 x 2.4 x 0.16. The knob comes out
        // at 0.12 x 0.12 x 0.16 m, so the uneven values are what make it look round.
        Box("doorKnob", door.Transform, new Vector3(0.35f, 0f, 0.6f), new Vector3(0.08f, 0.05f, 1f), gold, PrimitiveMeshes.Sphere());
        var glow = new SceneObject("doorGlow");
        glow.Transform.Position = new Vector3(0f, 0.1f, -10.2f);
        // Turns the emitter's forward axis straight up, so the cone opens towards the ceiling.
        glow.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY);
        var gp = glow.AddComponent<ParticleSystem>();
        gp.Shape = ParticleShape.Cone;
        gp.ShapeAngle = 8f;
        gp.ShapeRadius = 0.8f;
        // With lifetimes of at most 2 seconds, this rate keeps no more than about 60 particles
        // alive.
        gp.RateOverTime = 30f;
        gp.StartSpeed = new FloatRange(0.6f, 1.2f);
        gp.StartLifetime = new FloatRange(1.2f, 2f);
        gp.StartSize = new FloatRange(0.06f, 0.12f);
        gp.StartColor = new Color(1f, 0.85f, 0.3f, 0.9f);
        gp.EndColor = new Color(1f, 1f, 1f, 0f);
        gp.EndSize = 0.3f;

        // props
        foreach (var (p, s) in new[] { (new Vector3(-3.3f, 0.5f, -6.5f), 1f), (new Vector3(-3.5f, 0.35f, -5.2f), 0.7f), (new Vector3(3.4f, 0.5f, -2.5f), 1f) })
        {
            // Each height in the list is half the crate's side, 0.5 for 1 m and 0.35 for 0.7 m, so
            // crates rest on the floor.
            var c = Box("crate", null, p, new Vector3(s), crate);
            // A band 1.02 times the crate's width stands out 1% on each side; at exactly 1 its
            // faces would coincide with the crate's and flicker.
            Box("crateBand", c.Transform, new Vector3(0f, 0f, 0f), new Vector3(1.02f, 0.18f, 1.02f), crateDark);
            Box("crateBandV", c.Transform, new Vector3(0f, 0f, 0f), new Vector3(0.18f, 1.02f, 1.02f), crateDark);
        }
        var bar = Box("barrel", null, new Vector3(3.6f, 0.55f, -7.2f), new Vector3(0.8f, 1.1f, 0.8f), barrel, PrimitiveMeshes.Cylinder());
        Box("barrelStripe", bar.Transform, new Vector3(0f, 0.15f, 0f), new Vector3(1.02f, 0.12f, 1.02f), stripe, PrimitiveMeshes.Cylinder());
        Box("barrelStripe2", bar.Transform, new Vector3(0f, -0.15f, 0f), new Vector3(1.02f, 0.12f, 1.02f), stripe, PrimitiveMeshes.Cylinder());
        var chest = Box("chest", null, new Vector3(-2.6f, 0.35f, -9.3f), new Vector3(1.1f, 0.7f, 0.7f), gold);
        Box("chestLid", chest.Transform, new Vector3(0f, 0.5f, 0f), new Vector3(1.04f, 0.25f, 1.04f), Mat("lid", new Color(0.85f, 0.55f, 0.15f)));
        for (int i = 0; i < 5; i++)
        {
            // Coins step 0.45 to the right, and odd ones sit 0.4 further back. Coin 3 is at x =
            // 2.55, z = -4.6 and spins at 205 degrees a second.
            var coin = Box("coin", null, new Vector3(1.2f + i * 0.45f, 0.3f, -4.2f - (i % 2) * 0.4f), new Vector3(0.3f, 0.06f, 0.3f), money, PrimitiveMeshes.Cylinder());
            coin.AddComponent<Spinner>().Speed = 160f + i * 15f;
            // Stands the flat cylinder on its edge. Spinner turns the current rotation and does
            // not replace it, so this tilt lasts.
            coin.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        }
        Box("glass", null, new Vector3(0.8f, 1.2f, -7.8f), new Vector3(2.4f, 2.4f, 0.08f), glass);

        // characters: the player in blue, enemies in red and orange
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(0f, 0f, 0.5f);
        var pp = Puppet.Build(player, new Color(0.2f, 0.45f, 0.95f), new Color(0.98f, 0.82f, 0.68f));
        pp.Walks = true;
        foreach (var (pos, col) in new[] { (new Vector3(-1.8f, 0f, -7f), new Color(0.92f, 0.22f, 0.18f)), (new Vector3(2.2f, 0f, -5.6f), new Color(0.98f, 0.55f, 0.15f)) })
        {
            var e = new SceneObject("enemy");
            e.Transform.Position = pos;
            // Faces the player's starting point, so the player must be placed first. The direction
            // is set once and does not follow the player's walk.
            e.Transform.Rotation = MathUtil.LookRotation(player.Transform.Position - pos);
            Puppet.Build(e, col, new Color(0.95f, 0.78f, 0.64f));
        }

        // a bullet crawling from an enemy toward the player, with a bright trail
        var bullet = Box("bullet", null, new Vector3(2.2f, 1f, -5.2f), new Vector3(0.09f), Mat("bullet", new Color(1f, 0.95f, 0.6f), emission: new Color(0.6f, 0.5f, 0.2f)), PrimitiveMeshes.Sphere());
        var trail = bullet.AddComponent<TrailRenderer>();
        trail.Time = 0.6f;
        trail.StartWidth = 0.09f;
        trail.StartColor = new Color(1f, 0.95f, 0.55f, 0.95f);
        trail.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        // Starts where the bullet was placed, so the first frame shows no jump. The path is about
        // 6.5 units long, which at 5 units a second takes about 1.3 seconds of game time.
        bullet.AddComponent<Shuttle>().Set(new Vector3(2.2f, 1f, -5.2f), new Vector3(-0.4f, 1f, 0.8f), 5f);

        var sparks = new SceneObject("hitSparks");
        sparks.Transform.Position = new Vector3(-0.3f, 1f, 0.6f);
        var sp = sparks.AddComponent<ParticleSystem>();
        sp.Shape = ParticleShape.Sphere;
        // With no steady rate, the sparks come only from the burst of 18 at the start of each
        // play, which Director triggers near the end of the bullet's path.
        sp.RateOverTime = 0f;
        sp.Bursts = new() { new ParticleBurst(0f, 18) };
        sp.Duration = 0.8f;
        sp.StartSpeed = new FloatRange(1.5f, 3f);
        sp.StartLifetime = new FloatRange(0.3f, 0.6f);
        sp.StartSize = 0.12f;
        sp.GravityModifier = 0.6f;
        sp.StartColor = new Color(0.85f, 0.08f, 0.08f);
        sp.StartColorAlt = new Color(1f, 0.3f, 0.2f);
        sp.SimulationSpace = ParticleSpace.World;
        sp.RenderMode = ParticleRenderMode.Cube;

        var sun = new SceneObject("sun");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(0.45f, -1f, -0.6f));
        sun.AddComponent<Light>().Intensity = 0.55f;

        // the rig: base camera behind and above the player looking along -z, a close one for variety
        var cam = new SceneObject("Main Camera") { Tag = Camera.C_MAIN_CAMERA_TAG };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.2f, 0.22f, 0.3f);
        cam.AddComponent<CameraBrain>();
        var baseCam = new SceneObject("baseCamera");
        var vb = baseCam.AddComponent<VirtualCamera>();
        vb.Follow = player.Transform;
        vb.FollowOffset = new Vector3(0f, 8f, 6.5f);
        vb.FollowDamping = 0.25f;
        vb.LookAt = player.Transform;
        vb.LookAtOffset = new Vector3(0f, 0f, -3.5f);
        vb.FieldOfView = 58f;
        var closeCam = new SceneObject("closeCamera");
        // Starts switched off, so the base camera leads until Director activates this object for
        // the close-up.
        closeCam.SetActive(false);
        var vc = closeCam.AddComponent<VirtualCamera>();
        vc.Follow = player.Transform;
        vc.FollowOffset = new Vector3(1.5f, 3.5f, 4f);
        vc.LookAt = player.Transform;
        vc.LookAtOffset = new Vector3(0f, 1f, -1f);
        vc.FieldOfView = 50f;
        vc.Priority = 20;

        // The effects are built first and then removed, so both modes share the code above. The
        // bullet keeps moving without its trail, and because Director is not created, time runs at
        // normal speed throughout.
        if (MeshesOnly)
        {
            foreach (var o in new[] { glow, sparks }) SceneObject.DestroyImmediate(o);
            SceneObject.Destroy(trail);
            return;
        }
        var director = new SceneObject("director").AddComponent<Director>();
        // Both references must be set before Director's sequence runs, as it uses them without
        // null checks.
        director.CloseCamera = closeCam;
        director.Sparks = sp;
    }
}

/// <summary>Turns its object about the world up axis.</summary>
public sealed class Spinner : Component
{
    /// <summary>
    /// Degrees per second, scaled by game time, so coins slow down with the show.
    /// </summary>
    public float Speed = 180f;
    /// <summary>
    /// The yaw is multiplied on the left, which applies it about the world's up axis after the
    /// existing rotation. On the right it would turn a tilted coin about its own axis.
    /// </summary>
    protected override void Update() => Transform.Rotation = MathUtil.Yaw(Speed * Time.DeltaTime) * Transform.Rotation;
}

/// <summary>Moves between two points over and over, clearing its trail at each restart.</summary>
public sealed class Shuttle : Component
{
    Vector3 _from, _to;
    /// <summary>
    /// The progress value is a fraction of the path, from 0 at the start to 1 at the end.
    /// </summary>
    float _speed, _t;

    /// <summary>
    /// Call this before the first Update. Until then both ends are zero, and Update would move the
    /// object to the origin.
    /// </summary>
    public void Set(Vector3 from, Vector3 to, float speed) { _from = from; _to = to; _speed = speed; }

    protected override void Update()
    {
        // Divides the distance covered this frame by the path length, so the speed stays in units
        // per second whatever the path. The lower bound of 0.01 avoids a division by zero when
        // both ends coincide.
        _t += _speed * Time.DeltaTime / Math.Max(0.01f, Vector3.Distance(_from, _to));
        if (_t >= 1f)
        {
            _t = 0f;
            Transform.Position = _from;
            // Clearing comes after the jump back, or the trail would draw a streak across the room
            // from end to start. The null check covers the meshes-only scene, where the trail is
            // removed.
            GetComponent<TrailRenderer>()?.Clear();
            return;
        }
        Transform.Position = Vector3.Lerp(_from, _to, _t);
    }
}

/// <summary>Scripts the show: a close-up and back, a hit burst with a shake, then slow motion.</summary>
public sealed class Director : Component
{
    public SceneObject CloseCamera = null!;
    public ParticleSystem Sparks = null!;

    protected override void Start() => StartSequence(Show());

    /// <summary>
    /// Waits count real seconds, so the slow motion set here does not stretch them. The close-up
    /// starts at 0.5 s, the sparks, shake and return to the base camera come at 1.3 s, slow motion
    /// at 2.2 s, and bursts follow every 0.6 s from 2.8 s.
    /// </summary>
    IEnumerator<Wait> Show()
    {
        yield return Wait.RealSeconds(0.5f);
        CloseCamera.SetActive(true);
        yield return Wait.RealSeconds(0.8f);
        Sparks.Play();
        CameraShake.Add(0.12f, 0.35f);
        CloseCamera.SetActive(false);
        yield return Wait.RealSeconds(0.9f);
        Time.TimeScale = 0.3f;
        // This loop has no exit, so the time scale stays at 0.3 until something else resets it, as
        // Restart in the bench program does.
        while (true)
        {
            yield return Wait.RealSeconds(0.6f);
            Sparks.Play();
        }
    }
}
