namespace Roombreak.Engine;

/// <summary>
/// Plays clips for its object: one main clip (<see cref="Play"/>, optionally looping) and any
/// number of overlapping one-shots. Disabling the source stops what it plays.
/// </summary>
public sealed class AudioSource : Component
{
    float _volume = 1f, _pitch = 1f;
    int _voice;
    // Room for a few overlapping shots: a gun's source plays its first one mid-fight.
    readonly List<int> _oneShots = new(4);

    /// <summary>The sound played by <see cref="Play"/>.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            RefreshVolume();
        }
    }

    /// <summary>Playback speed and pitch, 1 normal.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentException($"Pitch must be > 0, got {value}", nameof(value));
            _pitch = value;
            Retune();
        }
    }

    /// <summary>
    /// True (the default) for sounds of the world, which pitch down with slow motion and come back
    /// with it; false for sounds that mark something to the player and keep their pitch.
    /// </summary>
    public bool FollowTimeScale { get; set; } = true;

    float PlayPitch => FollowTimeScale ? _pitch * Audio.TimePitch : _pitch;

    /// <summary>True when the sound starts again as it ends.</summary>
    public bool Loop { get; set; }
    /// <summary>True when this source is silent.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts <see cref="Clip"/> when the source first becomes active.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Whether the main clip is sounding.</summary>
    public bool IsPlaying => _voice != 0 && Audio.Backend.IsPlaying(_voice);

    float EffectiveVolume(float scale) => Mute ? 0f : _volume * scale * Audio.EffectsScale;

    /// <summary>Gives the sounding main clip the volume the player's settings now make it.</summary>
    internal void RefreshVolume()
    {
        if (_voice == 0) return;
        try { Audio.Backend.SetVolume(_voice, EffectiveVolume(1f)); }
        catch (Exception e) { Log.Exception(e, "audio volume"); }
    }

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what the main clip played.</summary>
    public void Play()
    {
        StopMain();
        if (Clip == null || !IsActiveAndEnabled) return;
        _voice = Audio.Start(Clip, EffectiveVolume(1f), PlayPitch, Loop);
        if (_voice != 0) Audio.s_sounding.Add(this);
        Follow();
    }

    /// <summary>Plays a clip once on top of anything already playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        _oneShots.RemoveAll(v => !Audio.Backend.IsPlaying(v));
        int v = Audio.Start(clip, EffectiveVolume(volumeScale), PlayPitch, false);
        if (v != 0) _oneShots.Add(v);
        Follow();
    }

    void Follow()
    {
        if (FollowTimeScale && (_voice != 0 || _oneShots.Count > 0) && !Audio.s_following.Contains(this)) Audio.s_following.Add(this);
    }

    /// <summary>Gives every voice of this source its pitch now; false once nothing of it sounds.</summary>
    internal bool Retune()
    {
        float p = PlayPitch;
        if (_voice != 0) SetPitch(_voice, p);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            int v = _oneShots[i];
            if (!Audio.Backend.IsPlaying(v)) { _oneShots.RemoveAt(i); continue; }
            SetPitch(v, p);
        }
        return _voice != 0 || _oneShots.Count > 0;
    }

    static void SetPitch(int voice, float pitch)
    {
        try { Audio.Backend.SetPitch(voice, pitch); }
        catch (Exception e) { Log.Exception(e, "audio pitch"); }
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) StopVoice(v);
        _oneShots.Clear();
    }

    void StopMain()
    {
        if (_voice == 0) return;
        int v = _voice;
        _voice = 0;
        Audio.s_sounding.Remove(this);
        StopVoice(v);
    }

    // Not through a closure: sources stop whenever a pooled effect switches off.
    static void StopVoice(int voice)
    {
        try { Audio.Backend.Stop(voice); }
        catch (Exception e) { Log.Exception(e, "audio stop"); }
    }

    /// <summary>Starts the clip when the source plays on start.</summary>
    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Stops the source's sound.</summary>
    protected internal override void OnDisable() => Stop();
}
