namespace Roombreak.Engine;

/// <summary>
/// Short camera shakes (impacts, blasts) and kicks (a push of the view along a direction that
/// springs back). The backend adds <see cref="Offset"/> (camera space) and <see cref="KickOffset"/>
/// (world space) to every camera's view when it draws, so aiming and screen conversions never
/// move. Both fade out in real time; <see cref="Enabled"/> off stills them.
/// </summary>
public static class CameraShake
{
    readonly record struct Shake(float Strength, double Start, float Seconds);
    readonly record struct Kick(Vector3 Push, double Start, float Seconds);

    static readonly List<Shake> s_shakes = new();
    static readonly List<Kick> s_kicks = new();

    static CameraShake() => EngineReset.Register(() =>
    {
        s_shakes.Clear();
        s_kicks.Clear();
        Enabled = true;
    });

    /// <summary>The player's setting: off, nothing shakes or kicks the view.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Starts a shake of up to <paramref name="strength"/> metres that fades over <paramref name="seconds"/>.</summary>
    public static void Add(float strength, float seconds)
    {
        if (!(strength >= 0f) || !(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(strength), "a shake needs a strength >= 0 and a length > 0");
        double now = Time.RealTime;
        // Only drawing reads (and prunes) them: without a window the lists would grow for ever.
        for (int i = s_shakes.Count - 1; i >= 0; i--)
            if (now - s_shakes[i].Start >= s_shakes[i].Seconds) s_shakes.RemoveAt(i);
        s_shakes.Add(new Shake(strength, now, seconds));
    }

    /// <summary>Pushes the view <paramref name="metres"/> along <paramref name="direction"/>; it springs back over <paramref name="seconds"/>.</summary>
    public static void AddKick(Vector3 direction, float metres, float seconds)
    {
        if (!(metres >= 0f) || !(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(metres), "a kick needs a length >= 0 and a duration > 0");
        float len = direction.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len)) return;
        double now = Time.RealTime;
        for (int i = s_kicks.Count - 1; i >= 0; i--)
            if ((now - s_kicks[i].Start) / s_kicks[i].Seconds >= 1f) s_kicks.RemoveAt(i);
        s_kicks.Add(new Kick(direction / len * metres, now, seconds));
    }

    /// <summary>The summed strength of the running shakes now.</summary>
    public static float Strength
    {
        get
        {
            double now = Time.RealTime;
            float sum = 0f;
            for (int i = s_shakes.Count - 1; i >= 0; i--)
            {
                var s = s_shakes[i];
                if (now - s.Start >= s.Seconds) { s_shakes.RemoveAt(i); continue; }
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

    /// <summary>World-space push of the view now: full at the kick, then a damped spring back to rest.</summary>
    public static Vector3 KickOffset
    {
        get
        {
            double now = Time.RealTime;
            Vector3 sum = Vector3.Zero;
            for (int i = s_kicks.Count - 1; i >= 0; i--)
            {
                var k = s_kicks[i];
                float u = (float)((now - k.Start) / k.Seconds);
                if (u >= 1f) { s_kicks.RemoveAt(i); continue; }
                sum += k.Push * KickCurve(Math.Max(0f, u));
            }
            return Enabled ? sum : Vector3.Zero;
        }
    }

    /// <summary>Share of a kick's push at <paramref name="u"/> (0 start .. 1 end): 1, a small overshoot, then 0.</summary>
    public static float KickCurve(float u) => MathF.Exp(-4.5f * u) * MathF.Cos(u * 2.6f * MathF.PI) * (1f - u);
}
