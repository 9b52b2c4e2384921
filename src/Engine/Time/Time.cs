namespace Roombreak.Engine;

/// <summary>
/// Frame time of the engine. Scaled time is stretched by <see cref="TimeScale"/>; real time is not
/// (headless runs feed a fixed frame time, so "real" time there is deterministic too).
/// Inside fixed steps <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public static class Time
{
    /// <summary>Seconds of one fixed physics step by default.</summary>
    public const float C_DEFAULT_FIXED_DELTA = 0.01f;
    const float C_SMOOTHING = 0.2f;

    static float s_timeScale = 1f;
    static float? s_heldScale;
    static float s_fixedDeltaTime = C_DEFAULT_FIXED_DELTA;

    /// <summary>Scaled seconds of this frame (the fixed step while fixed steps run).</summary>
    public static float DeltaTime => InFixedStep ? s_fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, also inside fixed steps.</summary>
    public static float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>A smoothed <see cref="UnscaledDeltaTime"/> scaled like <see cref="DeltaTime"/>.</summary>
    public static float SmoothDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up, at the start of this frame's updates.</summary>
    public static double ScaledTime { get; private set; }

    /// <summary>Real seconds since start-up.</summary>
    public static double RealTime { get; private set; }

    /// <summary>Frames begun since start-up (the first frame is 1).</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Longest scaled frame time the fixed steps catch up on in one frame.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>True while the fixed steps run.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>
    /// Game-wide time scale: 1 normal, below 1 slow motion, 0 stopped. Reads the scale in effect (a
    /// held scale while <see cref="HoldScale"/> holds one); writing sets the requested scale, which
    /// takes over again when the hold ends.
    /// </summary>
    public static float TimeScale
    {
        get => s_heldScale ?? s_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a number >= 0");
            s_timeScale = value;
        }
    }

    /// <summary>True while a held scale overrides the requested one.</summary>
    public static bool IsScaleHeld => s_heldScale != null;

    /// <summary>Runs the game at <paramref name="scale"/> whatever is requested, until <see cref="ReleaseScale"/>.</summary>
    public static void HoldScale(float scale)
    {
        if (float.IsNaN(scale) || scale < 0f) throw new ArgumentOutOfRangeException(nameof(scale), scale, "time scale must be a number >= 0");
        s_heldScale = scale;
    }

    /// <summary>Ends a hold: the requested scale applies again.</summary>
    public static void ReleaseScale() => s_heldScale = null;

    /// <summary>Scaled seconds of one physics step.</summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be > 0");
            s_fixedDeltaTime = value;
        }
    }

    /// <summary>Starts a frame that took <paramref name="realSeconds"/> of real time.</summary>
    internal static void BeginFrame(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        float scale = TimeScale;
        FrameDeltaTime = Math.Min(realSeconds, MaximumDeltaTime) * scale;
        RealTime += realSeconds;
        ScaledTime += FrameDeltaTime;
        float target = realSeconds * scale;
        SmoothDeltaTime = FrameCount == 1 ? target : SmoothDeltaTime + (target - SmoothDeltaTime) * C_SMOOTHING;
    }

    /// <summary>The clock as it stands: what a replay must restore to repeat a run from here.</summary>
    public readonly record struct State(float TimeScale, float? HeldScale, float FixedDeltaTime, float MaximumDeltaTime,
        double ScaledTime, double RealTime, long FrameCount, float SmoothDeltaTime);

    /// <summary>The clock's whole state, to put back later.</summary>
    public static State Capture() => new(s_timeScale, s_heldScale, s_fixedDeltaTime, MaximumDeltaTime, ScaledTime, RealTime, FrameCount, SmoothDeltaTime);

    /// <summary>Puts back a state taken by <see cref="Capture"/>.</summary>
    public static void Restore(State s)
    {
        TimeScale = s.TimeScale;
        s_heldScale = s.HeldScale is float h && h >= 0f ? h : null;
        FixedDeltaTime = s.FixedDeltaTime;
        MaximumDeltaTime = s.MaximumDeltaTime;
        ScaledTime = s.ScaledTime;
        RealTime = s.RealTime;
        FrameCount = s.FrameCount;
        SmoothDeltaTime = s.SmoothDeltaTime;
    }

    /// <summary>Back to start-up values (tests and a fresh engine).</summary>
    public static void Reset()
    {
        s_timeScale = 1f;
        s_heldScale = null;
        s_fixedDeltaTime = C_DEFAULT_FIXED_DELTA;
        FrameDeltaTime = UnscaledDeltaTime = SmoothDeltaTime = 0f;
        ScaledTime = RealTime = 0;
        FrameCount = 0;
        MaximumDeltaTime = 0.1f;
        InFixedStep = false;
    }
}
