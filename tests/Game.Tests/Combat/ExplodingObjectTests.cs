/*
 * Checks a barrel whose trigger sphere opens for a short while on Explode and hurts what enters
 * it. The constructor builds the pool, the barrel and one target within reach, and counts
 * OnExploded calls. Tests explode the barrel, run frames so that physics can report entries, and
 * read the target's health. The window runs in real time but must also last long enough for
 * physics to step, which matters in slow motion.
 */
using Roombreak.Engine;
using static Roombreak.Game.Tests.Combat.CombatKit;

namespace Roombreak.Game.Tests.Combat;

public class ExplodingObjectTests : GameTest
{
    ExplodingObject _barrel = null!;
    SceneObject _model = null!;
    HealthSystem _near = null!;
    int _exploded;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the scene is fresh and _exploded starts
    /// at 0.
    /// </summary>
    public ExplodingObjectTests()
    {
        LoadSingle("Main", _ =>
        {
            Pool();
            var o = new SceneObject("barrel");
            o.Transform.Position = new Vector3(0, 0.5f, 0);
            var blast = o.AddComponent<SphereCollider>();
            blast.Radius = 3f;
            blast.IsTrigger = true;
            _model = new SceneObject("model", o.Transform);
            _barrel = o.AddComponent<ExplodingObject>();
            _barrel._explosionCollider = blast;
            _barrel._model = _model;
            _barrel._explosionDamage = 2;
            // Its box spans x from 1.75 to 2.25, inside the radius of 3. It is level with the
            // barrel, so the push away from the centre is exactly +x.
            _near = Target("near", new Vector3(2, 0.5f, 0), health: 5, size: new Vector3(0.5f, 1, 0.5f));
        });
        _barrel.OnExploded.AddListener(() => _exploded++);
    }

    /// <summary>
    /// Counts by the name that CombatKit.Pool gives its explosions and doesn't ask whether they are
    /// active.
    /// </summary>
    static int Explosions() =>
        SceneManager.GetActiveScene().GetRootObjects().Single(r => r.Name == "pool").Transform.Children.Count(c => c.SceneObject.Name == "explosion");

    [Fact]
    public void A_blast_hurts_what_enters_it_pushing_away_from_the_centre_then_closes()
    {
        DamageInfo? hit = null;
        _near.OnDamageApplied.AddListener(d => hit = d);
        // The sphere must be closed before the blast, or merely standing near the barrel would
        // count as an entry.
        Assert.False(_barrel._explosionCollider!.Enabled);
        _barrel.Explode();
        Assert.False(_model.ActiveSelf);
        Assert.Equal(1, _exploded);
        Frames(3);
        Assert.Equal(3, _near.CurrentHealth);
        Assert.Equal(Vector3.UnitX, hit!.Value.Direction);
        Assert.Equal(35f, hit.Value.ForceAmount);
        Assert.Equal(new Vector3(2, 0.5f, 0), hit.Value.Position);
        // Makes 8 frames in all, past the six of the window, and health must still be 5 - 2 = 3.
        Frames(5);
        Assert.False(_barrel.IsBlasting);
        Assert.Equal(3, _near.CurrentHealth); // once per entry
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]   // the shipped slow motion
    [InlineData(0.02f)]  // a tenth of a real second holds no physics step at all
    public void A_blast_hurts_at_any_time_scale_and_closes_after_its_window(float timeScale)
    {
        Time.TimeScale = timeScale;
        _barrel.Explode();
        int frames = 0;
        // The limit of 600 turns a blast that never closes into a failed assert instead of an
        // endless loop.
        while (_barrel.IsBlasting && frames < 600) { Frames(1); frames++; }
        Assert.Equal(3, _near.CurrentHealth);
        // at least the real window (six frames), then no longer than two physics steps take
        Assert.InRange(frames, 6, Math.Max(7, (int)MathF.Ceiling(2 * 0.01f / (timeScale * C_FRAME)) + 2));
    }

    [Theory]
    [InlineData(3, 1)]  // within the window: one explosion
    [InlineData(12, 2)] // 0.2 s later: a second one
    public void Explode_during_an_open_blast_does_nothing(int framesBetween, int explosions)
    {
        _barrel.Explode();
        // 3 frames are 0.05 s, inside the window of about 0.1 s; 12 frames are 0.2 s, after it has
        // closed.
        Frames(framesBetween);
        _barrel.Explode();
        Assert.Equal(explosions, _exploded);
        Assert.Equal(explosions, Explosions());
    }

    [Fact]
    public void Leaving_and_re_entering_during_the_window_hurts_twice()
    {
        _barrel.Explode();
        // A frame after each move lasts longer than a physics step of 0.01 s, so the entry, the
        // exit and the second entry are all noticed: 5 - 2 - 2 = 1.
        Frames(1);
        _near.Transform.Position = new Vector3(10, 0.5f, 0);
        Frames(1);
        _near.Transform.Position = new Vector3(2, 0.5f, 0);
        Frames(1);
        Assert.Equal(1, _near.CurrentHealth);
    }

    [Fact]
    public void Health_on_another_object_than_the_collider_is_not_hurt()
    {
        // The health sits on the parent and the collider on its child. The blast looks for health
        // on the object it touches, so the parent keeps its default of 1.
        var body = new SceneObject("body");
        var health = body.AddComponent<HealthSystem>();
        var part = new SceneObject("part", body.Transform) { Layer = C_ENEMY_LAYER };
        part.Transform.Position = new Vector3(-1.5f, 0.5f, 0);
        part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        Frames(1);
        _barrel.Explode();
        Frames(4);
        Assert.Equal(1, health.CurrentHealth);
        // The ordinary target was hurt, so the blast did work and the other result isn't due to a
        // dud.
        Assert.Equal(3, _near.CurrentHealth);
    }
}
