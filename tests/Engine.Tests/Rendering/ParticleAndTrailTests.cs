/*
 * Checks how many particles a system holds after a known number of frames, and how a trail gains
 * and loses points. MakeSystem builds most of the systems: it configures one on a switched-off
 * object and then activates it, after which a test calls Play and steps time with Frames at 60
 * frames a second. Counts can be worked out by hand because the default lifetime of 10 s outlasts
 * the runs, unless a test shortens it. Several tests also compare this thread's allocated bytes
 * around Play to show that starting an effect makes no garbage.
 */
namespace Roombreak.Engine.Tests.Rendering;

public class ParticleAndTrailTests : EngineTest
{
    /// <summary>
    /// The object stays off until setup has run, so activation sees the final settings; the
    /// play-on-awake test depends on that order. Emission over time defaults to 0, which leaves
    /// bursts as the only source unless setup sets a rate. Setup runs after these defaults and can
    /// override them.
    /// </summary>
    static ParticleSystem MakeSystem(Action<ParticleSystem> setup, bool playOnAwake = false)
    {
        var o = new SceneObject("fx");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = playOnAwake;
        ps.StartLifetime = 10f;
        ps.RateOverTime = 0f;
        setup(ps);
        o.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The expected count is rate times the emitting time. A system that does not loop stops at its
    /// duration, so 10 per second for 0.5 s gives 5 even though the run lasts 1 s. One particle
    /// fewer is accepted because the last one falls due right at the end of the run.
    /// </summary>
    [Theory]
    // rate, duration, looping, seconds run, expected count
    [InlineData(10f, 5f, true, 1f, 10)]
    [InlineData(10f, 0.5f, false, 1f, 5)]
    [InlineData(30f, 1f, true, 2f, 60)]
    [InlineData(0f, 1f, true, 3f, 0)]
    public void Continuous_emission_counts_follow_rate_and_duration(float rate, float duration, bool looping, float seconds, int expected)
    {
        var ps = MakeSystem(p => { p.RateOverTime = rate; p.Duration = duration; p.Looping = looping; });
        ps.Play();
        Frames((int)MathF.Round(seconds * 60f));
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    /// <summary>
    /// Frame 1 fires the burst at 0 s (12). After 31 frames, about 0.52 s, the burst at 0.5 s has
    /// added 3 (15). After 61 frames the 1 s cycle has wrapped and the first burst fires again
    /// (27).
    /// </summary>
    [Fact]
    public void Bursts_fire_once_per_cycle_and_looping_repeats_them()
    {
        var ps = MakeSystem(p =>
        {
            p.Duration = 1f;
            p.Bursts = new() { new ParticleBurst(0f, 12), new ParticleBurst(0.5f, 3) };
        });
        ps.Play();
        Frames(1);
        Assert.Equal(12, ps.ParticleCount);
        Frames(30);
        Assert.Equal(15, ps.ParticleCount);
        Frames(30);
        Assert.Equal(27, ps.ParticleCount);
    }

    /// <summary>
    /// Two systems play in the same frame, so one spare buffer of 1500 particles would not be
    /// enough for both.
    /// </summary>
    [Fact]
    public void Systems_of_a_loaded_scene_get_their_buffers_with_it_so_their_first_plays_allocate_nothing()
    {
        var blasts = new ParticleSystem[2];
        SceneManager.Source = new CodeSceneSource().Add("Main", _ => { }).Add("Level", _ =>
        {
            for (int i = 0; i < blasts.Length; i++)
            {
                // Pooled effects: switched off at load, first played together mid-fight.
                var o = new SceneObject("blast " + i);
                o.SetActive(false);
                var ps = o.AddComponent<ParticleSystem>();
                ps.PlayOnAwake = false;
                ps.StartLifetime = 10f;
                ps.RateOverTime = 0f;
                ps.Looping = false;
                ps.Duration = 0.1f;
                ps.MaxParticles = 1500;
                ps.Bursts = new() { new(0f, 1500) };
                blasts[i] = ps;
            }
        });
        SceneManager.LoadScene("Level", LoadSceneMode.Additive);
        GameLoop.Tick(C_FRAME);
        // Activation comes before the byte count is read, so the measurement covers only Play and
        // the first simulated frame.
        foreach (var ps in blasts) ps.SceneObject.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var ps in blasts) ps.Play();
        Frames(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(blasts, ps => Assert.Equal(1500, ps.ParticleCount));
    }

    /// <summary>
    /// The order matters: the first system must grow its buffer, then be switched off to give it
    /// up, before the second one plays. Switching off also empties the first system at once,
    /// without a frame in between.
    /// </summary>
    [Fact]
    public void A_switched_off_system_hands_its_grown_buffer_on_so_the_next_burst_of_that_size_allocates_nothing()
    {
        void Big(ParticleSystem p) { p.Looping = false; p.Duration = 0.1f; p.Bursts = new() { new(0f, 100) }; }
        var first = MakeSystem(Big);
        var second = MakeSystem(Big);
        first.Play();
        Frames(1);
        Assert.Equal(100, first.ParticleCount);
        first.SceneObject.SetActive(false);
        Assert.Equal(0, first.ParticleCount);
        Assert.True(first.Particles.IsEmpty);

        long before = GC.GetAllocatedBytesForCurrentThread();
        second.Play();
        Frames(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, second.ParticleCount);
        Assert.All(second.Particles.ToArray(), p => Assert.True(p.Age < 0.05f)); // its own particles, not the first's
    }

    /// <summary>
    /// The cap cuts the burst of 50 down to 20. A lifetime of 0.5 s is 30 frames, so after 32
    /// frames none is left. The system counts as finished once its 0.1 s duration is over and its
    /// particles are gone, which is checked a frame later.
    /// </summary>
    [Fact]
    public void Particles_die_after_their_lifetime_and_the_cap_holds()
    {
        var ps = MakeSystem(p => { p.StartLifetime = 0.5f; p.MaxParticles = 20; p.Bursts = new() { new(0f, 50) }; p.Looping = false; p.Duration = 0.1f; });
        ps.Play();
        Frames(1);
        Assert.Equal(20, ps.ParticleCount);
        Frames(31);
        Assert.Equal(0, ps.ParticleCount);
        Frames(1);
        Assert.False(ps.IsPlaying);
    }

    /// <summary>
    /// Sixty frames are one real second. At half time scale the normal system simulates 0.5 s and
    /// emits 30; simulation speed 0.5 halves that again to 15; unscaled time ignores the time scale
    /// and gives 60.
    /// </summary>
    [Fact]
    public void Slow_motion_and_simulation_speed_stretch_the_simulation()
    {
        var normal = MakeSystem(p => p.RateOverTime = 60f);
        var slowed = MakeSystem(p => { p.RateOverTime = 60f; p.SimulationSpeed = 0.5f; });
        var realTime = MakeSystem(p => { p.RateOverTime = 60f; p.UseUnscaledTime = true; });
        normal.Play(); slowed.Play(); realTime.Play();
        Time.TimeScale = 0.5f;
        Frames(60);
        Assert.InRange(normal.ParticleCount, 29, 30);
        Assert.InRange(slowed.ParticleCount, 14, 15);
        Assert.InRange(realTime.ParticleCount, 59, 60);
    }

    /// <summary>
    /// The child is never played directly, so its particles show that Play travels down the
    /// hierarchy. Stopping ends emission but leaves the 4 live particles, hence not playing yet
    /// still alive. Stopping again with clear removes them from both systems, although both had
    /// already stopped emitting.
    /// </summary>
    [Fact]
    public void Stop_keeps_live_particles_unless_cleared_and_reaches_children()
    {
        var parent = MakeSystem(p => p.Bursts = new() { new(0f, 4) });
        var child = new SceneObject("child", parent.Transform).AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        child.RateOverTime = 0f;
        child.StartLifetime = 10f;
        child.Bursts = new() { new(0f, 2) };

        parent.Play();
        Frames(1);
        Assert.True(child.IsPlaying);
        Assert.Equal((4, 2), (parent.ParticleCount, child.ParticleCount));
        parent.Stop();
        Frames(1);
        Assert.False(parent.IsPlaying);
        Assert.False(child.IsEmitting);
        Assert.Equal(4, parent.ParticleCount);
        Assert.True(parent.IsAlive);
        parent.Stop(clear: true);
        Assert.Equal((0, 0), (parent.ParticleCount, child.ParticleCount));

        // Effects start and stop mid-fight: reaching the children makes no garbage.
        long before = GC.GetAllocatedBytesForCurrentThread();
        parent.Play();
        parent.Stop();
        parent.Clear();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(child.IsPlaying);
    }

    /// <summary>
    /// About one second of free fall covers 0.5 * 9.81, roughly 4.9 units, which takes the particle
    /// from y = 5 to near 0.1. The 0.2 margin leaves room for stepwise integration.
    /// </summary>
    [Fact]
    public void World_space_particles_start_at_the_emitter_and_fall_with_gravity()
    {
        var ps = MakeSystem(p =>
        {
            p.SimulationSpace = ParticleSpace.World;
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 0f;
            p.GravityModifier = 1f;
            p.Bursts = new() { new(0f, 1) };
        });
        ps.Transform.Position = new Vector3(3f, 5f, -2f);
        ps.Play();
        Frames(61);
        var p = ps.Particles[0];
        Assert.Equal(3f, p.Position.X, 3);
        Assert.InRange(p.Position.Y, 5f - 9.81f * 0.5f - 0.2f, 5f - 9.81f * 0.5f + 0.2f);
    }

    /// <summary>
    /// Nothing here calls Play: activation alone starts the system. Five particles after the second
    /// activation, not ten, show that it starts afresh.
    /// </summary>
    [Fact]
    public void Play_on_awake_restarts_on_every_activation()
    {
        var ps = MakeSystem(p => p.Bursts = new() { new(0f, 5) }, playOnAwake: true);
        Frames(1);
        Assert.Equal(5, ps.ParticleCount);
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.SceneObject.SetActive(true);
        Frames(1);
        Assert.Equal(5, ps.ParticleCount);
    }

    /// <summary>
    /// Ten frames take about 0.17 s, well inside the 0.5 s trail time, so no point has faded when
    /// they are counted. Points are ordered oldest first.
    /// </summary>
    [Fact]
    public void Trail_points_follow_the_object_fade_out_and_stop_when_not_emitting()
    {
        var o = new SceneObject("bullet");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        for (int i = 0; i < 10; i++)
        {
            o.Transform.Position += new Vector3(0f, 0f, -1f);
            Frames(1);
        }
        Assert.InRange(trail.Points.Count, 10, 11);
        Assert.True(trail.AgeOf(trail.Points[0]) > trail.AgeOf(trail.Points[^1]));

        trail.Emitting = false;
        o.Transform.Position += new Vector3(0f, 0f, -1f);
        Frames(1);
        // The object stood at z = -10 when emission ended and then moved to -11, so a point beyond
        // -10.5 could only have been added after the switch.
        Assert.DoesNotContain(trail.Points, p => p.Position.Z < -10.5f);
        Frames(40);
        Assert.Empty(trail.Points);

        trail.Emitting = true;
        Frames(1);
        Assert.Single(trail.Points);
        trail.Clear();
        Assert.Empty(trail.Points);
    }
}
