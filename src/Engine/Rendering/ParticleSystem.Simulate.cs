/*
 * Moves, retires and spawns the particles of a system on the CPU. LateUpdate passes the frame's
 * scaled time to Simulate, which ages the live particles and then emits new ones; Emit reaches
 * Spawn directly, outside that cycle. Live particles fill the first _count slots of _particles,
 * and both steps keep them packed. When the array is full, Spawn calls Grow, which swaps in a
 * larger one from the shared spare stacks or makes it.
 */
namespace Roombreak.Engine;

public partial class ParticleSystem
{
    const float C_GRAVITY = 9.81f;

    /// <summary>Advances the system by <paramref name="dt"/> seconds of simulation time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        // Emission follows ageing, so a new particle first moves on the next call. A non-looping
        // system stops playing on a later call than the one that ended its emission, once no
        // particle is left.
        if (_emitting) EmitFor(dt);
        else if (_playing && !Looping && _count == 0) _playing = false;
    }

    void Age(float dt)
    {
        Vector3 gravity = new(0f, -C_GRAVITY * GravityModifier, 0f);
        // Local velocities are in the object's axes, so world-down gravity is turned into them.
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0f) gravity = Transform.InverseTransformDirection(gravity);
        // With Drag 2 and dt 0.1 a particle keeps 0.8 of its velocity; the floor at 0 stops a long
        // step from reversing it.
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            // Survivors slide down over the expired in their old order; w never passes i, so no
            // unread particle is overwritten.
            _particles[w++] = p;
        }
        _count = w;
    }

    void EmitFor(float dt)
    {
        float duration = Math.Max(1e-4f, Duration);
        float remaining = dt;
        while (remaining > 0f && _emitting)
        {
            // A step ends at the cycle's end at the latest, so a long dt still runs each cycle and
            // its bursts in turn.
            float step = Math.Min(remaining, duration - _cycleTime);
            _cycleTime += step;
            _playTime += step;
            remaining -= step;

            // The fraction carries over: at rate 10, steps of 0.04 add 0.4 each, so the third
            // reaches 1.2, spawns one and leaves 0.2.
            _emitCarry += RateOverTime * step;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn();

            if (_burstFired.Count != Bursts.Count) ResetBursts();
            for (int b = 0; b < Bursts.Count; b++)
            {
                if (_burstFired[b] || _cycleTime + 1e-6f < Bursts[b].Time) continue;
                _burstFired[b] = true;
                for (int i = 0; i < Bursts[b].Count; i++) Spawn();
            }

            if (_cycleTime >= duration - 1e-6f)
            {
                if (Looping)
                {
                    _cycleTime = 0f;
                    ResetBursts();
                }
                else _emitting = false;
            }
        }
    }

    void Grow()
    {
        // Straight to what its settings need (reserved at load), doubling only past that.
        int want = Math.Min(Math.Max(Math.Max(16, _count * 2), ExpectedCount()), Math.Max(16, MaxParticles));
        // Rounds up to a power of two: 500 gives bucket 9, an array of 512.
        int bucket = BucketFor(want);
        var spare = s_spare[bucket];
        Particle[] bigger;
        if (spare is { Count: > 0 }) bigger = spare.Pop();
        else
        {
            bigger = new Particle[1 << bucket];
            s_made[bucket]++;
        }
        Array.Copy(_particles, bigger, _count);
        // The built-in small array stays with its system and never enters the shared stacks.
        if (_particles != _small) GiveBack(_particles);
        _particles = bigger;
    }

    void Spawn()
    {
        // At the cap the particle is dropped, not postponed.
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Grow();
        Vector3 dir, offset;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit();
                offset = dir * ShapeRadius * (float)_random.NextDouble();
                break;
            case ParticleShape.Cone:
            {
                float a = ShapeAngle * MathUtil.Deg2Rad * MathF.Sqrt((float)_random.NextDouble());
                float spin = (float)_random.NextDouble() * MathF.Tau;
                dir = new Vector3(MathF.Sin(a) * MathF.Cos(spin), MathF.Sin(a) * MathF.Sin(spin), MathF.Cos(a));
                // The square root spreads starts evenly over the base disc; a plain random radius
                // would crowd the centre.
                float r = ShapeRadius * MathF.Sqrt((float)_random.NextDouble());
                offset = new Vector3(MathF.Cos(spin) * r, MathF.Sin(spin) * r, 0f);
                break;
            }
            default:
                dir = Vector3.UnitZ;
                offset = Vector3.Zero;
                break;
        }
        Vector3 velocity = dir * StartSpeed.Pick(_random);
        // World particles are converted once, at birth, so later moves of the object leave them
        // alone.
        if (SimulationSpace == ParticleSpace.World)
        {
            offset = Transform.TransformPoint(offset);
            velocity = Transform.TransformDirection(velocity);
        }
        Color c = StartColorAlt is { } alt ? Color.Lerp(StartColor, alt, (float)_random.NextDouble()) : StartColor;
        _particles[_count++] = new Particle
        {
            Position = offset,
            Velocity = velocity,
            Lifetime = Math.Max(1e-3f, StartLifetime.Pick(_random)),
            StartSize = StartSize.Pick(_random),
            Rotation = StartRotation.Pick(_random),
            AngularVelocity = AngularVelocity.Pick(_random),
            StartColor = c,
        };
    }

    Vector3 RandomUnit()
    {
        // A uniform height and a uniform turn give directions spread evenly over the sphere.
        float z = 2f * (float)_random.NextDouble() - 1f;
        float t = (float)_random.NextDouble() * MathF.Tau;
        float s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(t), s * MathF.Sin(t), z);
    }

    /// <summary>Size of a particle now (start size blended toward <see cref="EndSize"/>).</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSize - 1f) * p.NormalizedAge);

    /// <summary>Colour of a particle now (start colour blended toward start × <see cref="EndColor"/>).</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(p.StartColor, p.StartColor * EndColor, p.NormalizedAge);
}
