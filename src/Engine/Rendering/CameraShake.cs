namespace Roombreak.Engine;

/// <summary>
/// Short camera shakes (impacts, blasts). The backend adds <see cref="Offset"/> to every
/// camera's view when it draws, so aiming and screen conversions never shake. Shakes fade out
/// over their length in real time.
/// </summary>
public static class CameraShake
{
    readonly record struct Shake(float Strength, double Start, float Seconds);

    static readonly List<Shake> s_shakes = new();

    static CameraShake() => EngineReset.Register(static () => { s_shakes.Clear(); Enabled = true; });

    /// <summary>The player's setting: off, nothing shakes the view.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Starts a shake of up to <paramref name="strength"/> metres that fades over <paramref name="seconds"/>.</summary>
    public static void Add(float strength, float seconds)
    {
        if (!(strength >= 0f) || !(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(strength), "a shake needs a strength >= 0 and a length > 0");
        s_shakes.Add(new Shake(strength, Time.RealTime, seconds));
    }

    /// <summary>The summed strength of the running shakes now.</summary>
    public static float Strength
    {
        get
        {
            double now = Time.RealTime;
            s_shakes.RemoveAll(s => now - s.Start >= s.Seconds);
            float sum = 0f;
            foreach (var s in s_shakes)
            {
                float left = 1f - (float)((now - s.Start) / s.Seconds);
                sum += s.Strength * left * left;
            }
            return sum;
        }
    }

    /// <summary>Camera-space offset of the view now (x right, y up).</summary>
    public static Vector3 Offset
    {
        get
        {
            float k = Enabled ? Strength : 0f;
            if (k <= 0f) return Vector3.Zero;
            float t = (float)Time.RealTime;
            // unrelated frequencies read as noise and need no random state
            return new Vector3(MathF.Sin(t * 53.1f) * 0.6f + MathF.Sin(t * 31.7f) * 0.4f,
                MathF.Sin(t * 47.3f + 1.3f) * 0.6f + MathF.Sin(t * 27.9f + 0.5f) * 0.4f, 0f) * k;
        }
    }
}
