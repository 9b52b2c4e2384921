namespace Roombreak.Engine;

/// <summary>
/// Plays clips for its object: one main clip (<see cref="Play"/>, optionally looping) and any
/// number of overlapping one-shots. Disabling the source stops what it plays.
/// </summary>
public sealed class AudioSource : Component
{
    float _volume = 1f, _pitch = 1f;
    int _voice;
    readonly List<int> _oneShots = new();

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Audio.Guard(() => Audio.Backend.SetVolume(_voice, EffectiveVolume(1f)), "audio volume");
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
            if (_voice != 0) Audio.Guard(() => Audio.Backend.SetPitch(_voice, _pitch), "audio pitch");
        }
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Starts <see cref="Clip"/> when the source first becomes active.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Whether the main clip is sounding.</summary>
    public bool IsPlaying => _voice != 0 && Audio.Backend.IsPlaying(_voice);

    float EffectiveVolume(float scale) => Mute ? 0f : _volume * scale * Audio.EffectsScale;

    /// <summary>Gives the sounding main clip the volume the player's settings now make it.</summary>
    internal void RefreshVolume()
    {
        if (_voice != 0) Audio.Guard(() => Audio.Backend.SetVolume(_voice, EffectiveVolume(1f)), "audio volume");
    }

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what the main clip played.</summary>
    public void Play()
    {
        StopMain();
        if (Clip == null || !IsActiveAndEnabled) return;
        _voice = Audio.Start(Clip, EffectiveVolume(1f), _pitch, Loop);
        if (_voice != 0) Audio.s_sounding.Add(this);
    }

    /// <summary>Plays a clip once on top of anything already playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        _oneShots.RemoveAll(v => !Audio.Backend.IsPlaying(v));
        int v = Audio.Start(clip, EffectiveVolume(volumeScale), _pitch, false);
        if (v != 0) _oneShots.Add(v);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) Audio.Guard(() => Audio.Backend.Stop(v), "audio stop");
        _oneShots.Clear();
    }

    void StopMain()
    {
        if (_voice == 0) return;
        int v = _voice;
        _voice = 0;
        Audio.s_sounding.Remove(this);
        Audio.Guard(() => Audio.Backend.Stop(v), "audio stop");
    }

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisable() => Stop();
}
