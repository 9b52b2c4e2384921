using System.Runtime.InteropServices;
using Raylib_cs;
using Roombreak.Engine;

namespace Roombreak.Desktop;

/// <summary>
/// The sound device. Without one (or headless) the game stays on the silent backend and runs
/// unchanged. The window host calls <see cref="Init"/> once, <see cref="Update"/> every frame and
/// <see cref="Shutdown"/> before closing.
/// </summary>
public static class DesktopAudio
{
    /// <summary>
    /// Set once the device is ready and cleared on shutdown, so it also makes a second Init or
    /// Shutdown do nothing.
    /// </summary>
    static RaylibAudioBackend? s_backend;

    /// <summary>True while sounds reach a device.</summary>
    public static bool IsActive => s_backend != null;

    public static void Init()
    {
        if (s_backend != null) return;
        if (Application.IsHeadless)
        {
            Log.Info("audio: headless run, silent");
            return;
        }
        // Without a device the sound libraries print dozens of lines of their own; one of ours says it.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (QuietStandardError.Begin()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("audio: no sound device; silent");
            return;
        }
        s_backend = new RaylibAudioBackend();
        Engine.Audio.Backend = s_backend;
        MixMuffler.Attach();
        Log.Info("audio: device ready");
    }

    public static void Update() => s_backend?.Update();

    public static void Shutdown()
    {
        if (s_backend == null) return;
        if (Engine.Audio.Backend == s_backend) Engine.Audio.Backend = new SilentAudioBackend();
        MixMuffler.Detach();
        s_backend.UnloadAll();
        s_backend = null;
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// A one-pole low-pass over the whole mix (stereo float frames), run by the sound device's own
/// thread; the game sets how much through <see cref="Amount"/> and the filter eases toward it.
/// </summary>
static class MixMuffler
{
    static readonly AudioCallback<float> s_process = Process;
    static volatile float s_amount;
    static float s_coefficient = 1f, s_left, s_right;
    static bool s_attached;

    /// <summary>0 passes the mix as it is; 1 keeps little above a few hundred hertz.</summary>
    public static float Amount
    {
        get => s_amount;
        set => s_amount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public static void Attach()
    {
        if (s_attached) return;
        Raylib.AttachAudioMixedProcessor(s_process);
        s_attached = true;
    }

    public static void Detach()
    {
        if (!s_attached) return;
        Raylib.DetachAudioMixedProcessor(s_process);
        s_attached = false;
    }

    static void Process(Span<float> buffer)
    {
        // a = 1 lets everything through; small values keep only the low end.
        float target = 1f - 0.92f * s_amount;
        float a = s_coefficient, l = s_left, r = s_right;
        for (int i = 0; i + 1 < buffer.Length; i += 2)
        {
            a += (target - a) * 0.0005f;
            l += a * (buffer[i] - l);
            r += a * (buffer[i + 1] - r);
            buffer[i] = l;
            buffer[i + 1] = r;
        }
        s_coefficient = a;
        s_left = l;
        s_right = r;
    }
}

/// <summary>
/// Voices on Raylib sounds. A clip is uploaded once; overlapping plays of it use aliases of that
/// sound (a few per clip, the oldest is reused past that). Loops restart when they end.
/// </summary>
sealed class RaylibAudioBackend : IAudioBackend
{
    const int C_INSTANCES_PER_CLIP = 6;

    /// <summary>
    /// Instances and Owners are parallel lists and must grow together. Index 0 is the uploaded
    /// sound; the rest are aliases of its samples.
    /// </summary>
    sealed class Uploaded
    {
        public readonly List<Sound> Instances = new();
        public readonly List<int> Owners = new();   // voice id per instance, 0 when free
        public int NextSteal;
    }

    sealed record Voice(AudioClip Clip, Uploaded Sounds, int Instance, bool Loop);

    /// <summary>
    /// A null value marks a clip whose upload failed, so it is not tried again and warns once. Keys
    /// compare by reference: two equal clips are uploaded separately.
    /// </summary>
    readonly Dictionary<AudioClip, Uploaded?> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _finished = new();
    int _next;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var u = Upload(clip);
        // Ids start at 1, so 0 means no voice, and the other methods ignore it like any unknown
        // id.
        if (u == null) return 0;
        int inst = FreeInstance(u);
        // Forgets the previous voice of a reused instance. If voice 3 gives way to voice 9, a late
        // Stop(3) finds nothing and cannot cut off voice 9.
        if (u.Owners[inst] != 0) _voices.Remove(u.Owners[inst]);
        int id = ++_next;
        u.Owners[inst] = id;
        var s = u.Instances[inst];
        // Set on every play because a reused instance still has the last voice's values.
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
        _voices[id] = new Voice(clip, u, inst, loop);
        return id;
    }

    /// <summary>
    /// Prefers an idle instance, then a new alias, then one in use. A loop that has just ended is
    /// silent until Update restarts it, so it does not count as idle.
    /// </summary>
    int FreeInstance(Uploaded u)
    {
        for (int i = 0; i < u.Instances.Count; i++)
            if (u.Owners[i] == 0 || !Raylib.IsSoundPlaying(u.Instances[i]) && !IsLoop(u.Owners[i])) return i;
        if (u.Instances.Count < C_INSTANCES_PER_CLIP && Raylib.IsSoundValid(u.Instances[0]))
        {
            // an alias shares the sample data; never alias an invalid sound (it crashes)
            var alias = Raylib.LoadSoundAlias(u.Instances[0]);
            if (Raylib.IsSoundValid(alias))
            {
                u.Instances.Add(alias);
                u.Owners.Add(0);
                return u.Instances.Count - 1;
            }
        }
        // Instances are taken in rotation: with six busy, the first steal takes index 0, the next
        // index 1, and after 5 it wraps. A loop can be taken too.
        int steal = u.NextSteal % u.Instances.Count;
        u.NextSteal++;
        return steal;
    }

    bool IsLoop(int voice) => _voices.TryGetValue(voice, out var v) && v.Loop;

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.Sounds.Owners[v.Instance] == voice)
        {
            Raylib.StopSound(v.Sounds.Instances[v.Instance]);
            v.Sounds.Owners[v.Instance] = 0;
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        // A loop counts as playing even in the gap before its restart.
        return v.Loop || Raylib.IsSoundPlaying(v.Sounds.Instances[v.Instance]);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sounds.Instances[v.Instance], volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundPitch(v.Sounds.Instances[v.Instance], pitch);
    }

    bool _paused;

    public void SetMuffle(float amount) => MixMuffler.Amount = amount;

    public void SetPaused(bool paused)
    {
        _paused = paused;
        foreach (var v in _voices.Values)
        {
            if (v.Sounds.Owners[v.Instance] == 0) continue;
            var s = v.Sounds.Instances[v.Instance];
            if (paused) Raylib.PauseSound(s); else Raylib.ResumeSound(s);
        }
    }

    /// <summary>Restarts ended loops and forgets ended voices (a held sound is not ended).</summary>
    public void Update()
    {
        if (_paused) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            var s = v.Sounds.Instances[v.Instance];
            if (Raylib.IsSoundPlaying(s)) continue;
            if (v.Loop) Raylib.PlaySound(s);
            else _finished.Add(id);
        }
        foreach (var id in _finished)
        {
            var v = _voices[id];
            _voices.Remove(id);
            if (v.Sounds.Owners[v.Instance] == id) v.Sounds.Owners[v.Instance] = 0;
        }
    }

    unsafe Uploaded? Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var u)) return u;
        u = null;
        int count = clip.Samples.Length;
        // Native memory does not move, so Raylib can read the pointer without pinning. The minimum
        // of 1 gives an empty clip a real block too.
        short* data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, count), sizeof(short));
        try
        {
            for (int i = 0; i < count; i++) data[i] = AudioClip.ToPcm16(clip.Samples[i]);
            // Raylib counts frames, not single samples: 200 stereo samples are 100 frames.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16,
                Channels = (uint)clip.Channels, Data = data,
            };
            var sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            if (Raylib.IsSoundValid(sound))
            {
                u = new Uploaded();
                u.Instances.Add(sound);
                u.Owners.Add(0);
            }
            else Log.Warning($"audio: cannot upload {clip}; it stays silent");
        }
        finally
        {
            NativeMemory.Free(data);
        }
        _clips[clip] = u;
        return u;
    }

    public void UnloadAll()
    {
        foreach (var u in _clips.Values)
        {
            if (u == null) continue;
            // Aliases go before index 0, which owns the samples they share.
            for (int i = u.Instances.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(u.Instances[i]);
            Raylib.UnloadSound(u.Instances[0]);
        }
        _clips.Clear();
        _voices.Clear();
    }
}
