namespace Roombreak.Engine;

/// <summary>What plays sounds: the desktop device, or nothing (headless, no device).</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns its id (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    /// <summary>Stops a voice; an ended or unknown one is ignored.</summary>
    void Stop(int voice);
    /// <summary>True while the voice is sounding.</summary>
    bool IsPlaying(int voice);
    /// <summary>Sets a voice's volume (0..1).</summary>
    void SetVolume(int voice, float volume);
    /// <summary>Sets a voice's pitch (1 is as recorded).</summary>
    void SetPitch(int voice, float pitch);
    /// <summary>Holds every voice where it is (true) or lets them go on (false).</summary>
    void SetPaused(bool paused) { }
    /// <summary>Muffles the whole mix: 0 clear, 1 as dull as it gets.</summary>
    void SetMuffle(float amount) { }
}

/// <summary>Plays nothing; remembers what was asked (tests read it) and for how long it would sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    const int C_HISTORY = 64;
    // Sized for the history from the start: the first fight would grow them mid-frame.
    readonly Dictionary<int, (double end, bool loop)> _voices = new(2 * C_HISTORY);
    readonly Queue<PlayedSound> _played = new(C_HISTORY + 1);
    int _next;

    /// <summary>One sound the silent backend was asked to play.</summary>
    public readonly record struct PlayedSound(string Clip, float Volume, float Pitch, bool Loop);

    /// <summary>The latest sounds started, oldest first.</summary>
    public IReadOnlyCollection<PlayedSound> Played => _played;

    /// <summary>Starts a voice playing the clip and returns its id.</summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        _played.Enqueue(new PlayedSound(clip.Name, volume, pitch, loop));
        while (_played.Count > C_HISTORY) _played.Dequeue();
        int id = ++_next;
        // Voices nobody asks about again (one-shots) are swept out here, so the table stays small.
        if (_voices.Count >= C_HISTORY)
            foreach (var (voice, state) in _voices)
                if (!state.loop && Time.RealTime >= state.end) _voices.Remove(voice);
        _voices[id] = (Time.RealTime + clip.Length / Math.Max(pitch, 0.01f), loop);
        _volumes.Remove(id - C_HISTORY);
        _pitches.Remove(id - C_HISTORY);
        _volumes[id] = volume;
        return id;
    }

    /// <summary>Stops a voice; an ended or unknown one is ignored.</summary>
    public void Stop(int voice) => _voices.Remove(voice);

    /// <summary>True while the voice is sounding.</summary>
    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.loop || Time.RealTime < v.end) return true;
        _voices.Remove(voice);
        return false;
    }

    /// <summary>The volume each live voice was last given (tests read what reached the sound layer).</summary>
    public IReadOnlyDictionary<int, float> Volumes => _volumes;

    /// <summary>True while the voices are held.</summary>
    public bool IsPaused { get; private set; }

    readonly Dictionary<int, float> _volumes = new(2 * C_HISTORY);

    /// <summary>Sets a voice's volume (0..1).</summary>
    public void SetVolume(int voice, float volume)
    {
        if (_voices.ContainsKey(voice)) _volumes[voice] = volume;
    }

    /// <summary>Sets a voice's pitch (1 is as recorded).</summary>
    public void SetPitch(int voice, float pitch)
    {
        if (_voices.ContainsKey(voice)) _pitches[voice] = pitch;
    }

    /// <summary>The pitch each voice was last given after its start (tests read it).</summary>
    public IReadOnlyDictionary<int, float> Pitches => _pitches;
    readonly Dictionary<int, float> _pitches = new(2 * C_HISTORY);

    /// <summary>How muffled the mix was last made.</summary>
    public float Muffle { get; private set; }

    /// <summary>How much the world's sounds are muffled (0 none, 1 most).</summary>
    public void SetMuffle(float amount) => Muffle = amount;

    /// <summary>Holds or resumes every voice.</summary>
    public void SetPaused(bool paused) => IsPaused = paused;
}

/// <summary>
/// The game's sound output: one backend, the player's volumes and one-shots without a source.
/// The master volume scales everything, the effects volume the sounds of the world (sources);
/// mute silences both. Changing them reaches the sources that are sounding.
/// </summary>
public static class Audio
{
    static IAudioBackend s_backend = new SilentAudioBackend();
    static float s_masterVolume = 1f, s_effectsVolume = 1f;
    static bool s_muted, s_paused;
    internal static readonly List<AudioSource> s_sounding = new();
    // Sources with a voice that follows the time scale; retuned when it changes.
    internal static readonly List<AudioSource> s_following = new(64);
    static readonly Action s_followTime = FollowTime;
    static bool s_hooked;

    /// <summary>Pitch of the world's sounds at a standstill; they rise to 1 with the time scale.</summary>
    public const float C_LOWEST_PITCH = 0.6f;

    /// <summary>What the world's sounds are pitched by now (1 at normal speed, lower in slow motion).</summary>
    public static float TimePitch { get; private set; } = 1f;

    /// <summary>How muffled the mix is now (0 at normal speed).</summary>
    public static float Muffle { get; private set; }

    /// <summary>The pitch and muffle a time scale gives: slow motion sounds lower and duller.</summary>
    public static (float pitch, float muffle) ForTimeScale(float scale)
    {
        float s = float.IsNaN(scale) ? 1f : Math.Clamp(scale, 0f, 1f);
        return (C_LOWEST_PITCH + (1f - C_LOWEST_PITCH) * s, 1f - s);
    }

    // Once a frame, after the frame's time scale is known: retune what sounds when it has moved.
    static void FollowTime()
    {
        var (pitch, muffle) = ForTimeScale(Time.TimeScale);
        if (MathF.Abs(pitch - TimePitch) < 0.002f && MathF.Abs(muffle - Muffle) < 0.002f) return;
        TimePitch = pitch;
        Muffle = muffle;
        try { s_backend.SetMuffle(muffle); }
        catch (Exception e) { Log.Exception(e, "audio muffle"); }
        for (int i = s_following.Count - 1; i >= 0; i--)
            if (!s_following[i].Retune()) s_following.RemoveAt(i);
    }

    internal static void EnsureFollowing()
    {
        if (s_hooked) return;
        s_hooked = true;
        GameLoop.AddFrameEndHook(s_followTime);
        FollowTime();
    }

    static Audio() => EngineReset.Register(Reset);

    /// <summary>Where sounds go; silent until the desktop backend finds a device.</summary>
    public static IAudioBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The silent backend in use, if sounds are not reaching a device.</summary>
    public static SilentAudioBackend? Silent => s_backend as SilentAudioBackend;

    /// <summary>The volume every voice is scaled by (0..1).</summary>
    public static float MasterVolume
    {
        get => s_masterVolume;
        set { s_masterVolume = Volume(value); Refresh(); }
    }

    /// <summary>The sounds of the world (every source), under the master volume.</summary>
    public static float EffectsVolume
    {
        get => s_effectsVolume;
        set { s_effectsVolume = Volume(value); Refresh(); }
    }

    /// <summary>True when nothing is heard, whatever the volumes.</summary>
    public static bool Muted
    {
        get => s_muted;
        set { s_muted = value; Refresh(); }
    }

    /// <summary>Holds every sound where it is (the game is paused) and lets them go on again.</summary>
    public static bool IsPaused
    {
        get => s_paused;
        set
        {
            if (s_paused == value) return;
            s_paused = value;
            Guard(() => s_backend.SetPaused(value), "audio pause");
        }
    }

    /// <summary>What a source's own volume is multiplied by.</summary>
    internal static float EffectsScale => s_muted ? 0f : s_masterVolume * s_effectsVolume;

    static float Volume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    static void Refresh()
    {
        foreach (var source in s_sounding.ToArray()) source.RefreshVolume();
    }

    /// <summary>Plays a clip once, not tied to any source (interface sounds).</summary>
    public static void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        Start(clip, s_muted ? 0f : volume * s_masterVolume, 1f, false);
    }

    internal static int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        EnsureFollowing();
        try { return s_backend.Play(clip, Math.Clamp(volume, 0f, 1f), pitch, loop); }
        catch (Exception e)
        {
            Log.Exception(e, $"playing {clip}");
            return 0;
        }
    }

    internal static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, what); }
    }

    /// <summary>Back to the silent backend and default volumes.</summary>
    public static void Reset()
    {
        s_backend = new SilentAudioBackend();
        s_masterVolume = s_effectsVolume = 1f;
        s_muted = s_paused = false;
        s_sounding.Clear();
        s_following.Clear();
        s_hooked = false;
        TimePitch = 1f;
        Muffle = 0f;
    }
}
