namespace Roombreak.Engine;

/// <summary>
/// A tiny offline synthesiser: layers of tones and noise with envelopes and simple filters mixed
/// into one mono buffer. Seeded, so every run makes the same sounds.
/// </summary>
public sealed class Synth
{
    /// <summary>Samples per second.</summary>
    public const int C_RATE = 44100;
    readonly float[] _mix;
    uint _seed;

    /// <summary>An empty mix of <paramref name="seconds"/>, its noise seeded by <paramref name="seed"/>.</summary>
    public Synth(float seconds, uint seed = 1)
    {
        _mix = new float[Math.Max(1, (int)(seconds * C_RATE))];
        _seed = seed == 0 ? 1u : seed;
    }

    /// <summary>The mix's length in samples.</summary>
    public int Length => _mix.Length;

    /// <summary>The shape of a tone's wave.</summary>
    public enum Wave
    {
        /// <summary>A pure tone.</summary>
        Sine,
        /// <summary>Soft and hollow.</summary>
        Triangle,
        /// <summary>Bright and buzzy.</summary>
        Square,
        /// <summary>Bright and harsh.</summary>
        Saw,
    }

    /// <summary>White noise in -1..1.</summary>
    public float Noise()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return _seed / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>A number in min..max drawn from the seeded noise.</summary>
    public float Random(float min, float max) => min + (Noise() * 0.5f + 0.5f) * (max - min);

    /// <summary>
    /// A tone starting at <paramref name="start"/> seconds: frequency glides exponentially from
    /// <paramref name="f0"/> to <paramref name="f1"/> over its length, amplitude decays with
    /// time constant <paramref name="decay"/> after an attack of <paramref name="attack"/> seconds.
    /// </summary>
    public Synth Tone(float start, float length, float f0, float f1, float gain, float decay, Wave wave = Wave.Sine, float attack = 0.002f, float vibrato = 0f)
    {
        int s0 = (int)(start * C_RATE), n = (int)(length * C_RATE);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < _mix.Length; i++)
        {
            float t = i / (float)C_RATE;
            float f = f0 * MathF.Pow(f1 / f0, t / length);
            if (vibrato > 0f) f *= 1f + vibrato * MathF.Sin(t * MathF.Tau * 5.5f);
            phase += f / C_RATE;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Square => p < 0.5f ? 0.7f : -0.7f,
                Wave.Saw => 2f * p - 1f,
                _ => MathF.Sin(p * MathF.Tau),
            };
            _mix[s0 + i] += v * gain * Envelope(t, length, attack, decay);
        }
        return this;
    }

    /// <summary>
    /// Noise from <paramref name="start"/>, band-limited by one-pole filters (cut-offs in Hz,
    /// 0 to skip), with the same envelope shape as <see cref="Tone"/>.
    /// </summary>
    public Synth NoiseBurst(float start, float length, float gain, float decay, float lowpassHz = 0f, float highpassHz = 0f, float attack = 0.001f)
    {
        int s0 = (int)(start * C_RATE), n = (int)(length * C_RATE);
        float lp = 0f, hpIn = 0f, hpOut = 0f;
        float aLp = lowpassHz > 0f ? 1f - MathF.Exp(-MathF.Tau * lowpassHz / C_RATE) : 1f;
        float aHp = highpassHz > 0f ? MathF.Exp(-MathF.Tau * highpassHz / C_RATE) : 0f;
        for (int i = 0; i < n && s0 + i < _mix.Length; i++)
        {
            float t = i / (float)C_RATE;
            float x = Noise();
            lp += (x - lp) * aLp;
            float y = lp;
            if (highpassHz > 0f)
            {
                hpOut = aHp * (hpOut + y - hpIn);
                hpIn = y;
                y = hpOut;
            }
            _mix[s0 + i] += y * gain * Envelope(t, length, attack, decay);
        }
        return this;
    }

    static float Envelope(float t, float length, float attack, float decay)
    {
        float a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        float d = decay > 0f ? MathF.Exp(-t / decay) : 1f;
        float tail = MathF.Min(1f, (length - t) / 0.004f); // no click at the cut
        return a * d * MathF.Max(0f, tail);
    }

    /// <summary>Soft saturation, for weight on shots and explosions.</summary>
    public Synth Drive(float amount)
    {
        float k = 1f + amount;
        float norm = MathF.Tanh(k);
        for (int i = 0; i < _mix.Length; i++) _mix[i] = MathF.Tanh(_mix[i] * k) / norm;
        return this;
    }

    /// <summary>The mix scaled to the given peak, as a clip.</summary>
    public AudioClip ToClip(string name, float peak = 0.85f)
    {
        float max = 0f;
        foreach (var v in _mix) max = MathF.Max(max, MathF.Abs(v));
        var samples = new float[_mix.Length];
        float k = max > 1e-6f ? peak / max : 0f;
        for (int i = 0; i < samples.Length; i++) samples[i] = _mix[i] * k;
        return AudioClip.Create(name, samples, C_RATE, 1);
    }
}
