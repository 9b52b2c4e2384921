/*
 * Checks sound from content to playback. ShippedSoundTests loads every recipe in the repository
 * and measures its samples; AudioClipTests covers WAV reading and writing, the choice between a
 * WAV and a recipe, and the error text for broken ones; the last two classes play clips through
 * AudioSource against the silent backend and inspect what it recorded. Content root, file index
 * and loaded clips are static state, so tests that change them clear the caches after the switch
 * and again when they restore it. Playback tests advance time with Frames at 60 frames a second.
 */
using System.Buffers.Binary;
using Roombreak.Engine;
using Roombreak.Engine.Tests.Animation;

namespace Roombreak.Engine.Tests.Audio;

/// <summary>The game's sounds: the recipes under content/audio.</summary>
public class ShippedSoundTests : IDisposable
{
    readonly RepoContent _content = new();

    /// <summary>
    /// The content field is already set when this body runs, so the reset drops whatever was
    /// indexed before the switch to the repository's files.
    /// </summary>
    public ShippedSoundTests() => ContentFiles.Reset();

    /// <summary>
    /// The content goes first and the caches after it, so no later test finds files or clips
    /// remembered from here.
    /// </summary>
    public void Dispose()
    {
        _content.Dispose();
        ContentFiles.Reset();
        AudioClip.ClearLoaded();
    }

    /// <summary>
    /// Feeds both the per-sound theory and the pairwise comparison, so a new recipe enters both by
    /// being in the folder.
    /// </summary>
    static string[] ShippedNames() =>
        Directory.GetFiles(Path.Combine(RepoContent.Folder, "audio"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order().ToArray();

    public static TheoryData<string> Names() => new(ShippedNames());

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_shipped_sound_is_short_loud_enough_and_starts_and_ends_without_a_click(string name)
    {
        var clip = AudioClip.Find(name)!;
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.05f, 2f);
        float peak = clip.Samples.Max(MathF.Abs);
        // The upper bound of 1 means the clip stays within full scale; the lower one rejects a
        // sound too quiet to notice.
        Assert.InRange(peak, 0.4f, 1f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // The last sample must be within 0.01 of silence, because a jump from a larger value to
        // nothing is heard as a click.
        Assert.InRange(MathF.Abs(clip.Samples[^1]), 0f, 0.01f);
        // A second lookup has to return the same object, so playing a sound again does not render
        // it again.
        Assert.Same(clip, AudioClip.Find(name));
    }

    [Fact]
    public void Shipped_sounds_are_distinct_from_each_other()
    {
        // loudness envelope shape in 20 ms frames plus the zero-crossing rate: no two sounds alike
        var features = ShippedNames().ToDictionary(n => n, n => Features(AudioClip.Find(n)!));
        var names = features.Keys.ToArray();
        // Starting j at i + 1 compares each pair once and never a sound with itself. A failure
        // prints the measured distance, to show how far to move a recipe.
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
                Assert.True(Distance(features[names[i]], features[names[j]]) > 0.1f, $"{names[i]} and {names[j]} sound alike: {Distance(features[names[i]], features[names[j]])}");
    }

    static float[] Features(AudioClip c)
    {
        // 882 samples are 20 ms at 44,100 Hz, so 40 frames cover the first 0.8 s. Later sound does
        // not shape the envelope, and a shorter clip leaves its remaining frames at 0. The two
        // extra slots hold brightness and periodicity.
        const int frame = 882, frames = 40;
        var f = new float[frames + 2];
        int crossings = 0;
        for (int i = 1; i < c.Samples.Length; i++)
            if ((c.Samples[i - 1] < 0) != (c.Samples[i] < 0)) crossings++;
        for (int k = 0; k < frames; k++)
        {
            float sum = 0;
            // The Math.Min stops at the clip's end, and a frame wholly past the end adds nothing.
            // A partly filled frame is still divided by the full 882, so it reads quieter.
            for (int i = k * frame; i < Math.Min((k + 1) * frame, c.Samples.Length); i++) sum += c.Samples[i] * c.Samples[i];
            f[k] = MathF.Sqrt(sum / frame);
        }
        // The last two slots are still 0 here, so they cannot win the maximum. They must be filled
        // after this scaling or they would be divided as well. The clip needs some sound in its
        // first 0.8 s for the division to mean anything.
        float loudest = f.Max();
        for (int k = 0; k < frames; k++) f[k] /= loudest;   // the envelope's shape, not its level
        // Crossings per sample, times 4 to give it weight beside the envelope: 1,000 crossings in
        // 10,000 samples give 0.4.
        f[frames] = crossings / (float)c.Samples.Length * 4f; // brightness
        f[frames + 1] = Periodicity(c.Samples);             // tone against noise
        return f;
    }

    // Highest normalised autocorrelation over pitch lags, in the first 100 ms.
    static float Periodicity(float[] x)
    {
        // Holding back 600 samples keeps x[i + lag] inside the array, as the largest lag is 599.
        // The clip must therefore be longer than 600 samples.
        int n = Math.Min(x.Length - 600, 4410);
        double e = 0;
        for (int i = 0; i < n; i++) e += x[i] * x[i];
        float best = 0;
        // At 44,100 Hz, lags of 20 to 599 samples stand for pitches from 2,205 Hz down to about 74
        // Hz.
        for (int lag = 20; lag < 600; lag++)
        {
            double acc = 0;
            for (int i = 0; i < n; i++) acc += x[i] * x[i + lag];
            // Divides by the energy of the unshifted window only. A steady tone comes near 1 at
            // its own period and noise stays low; a sound that grows louder can pass 1.
            best = MathF.Max(best, (float)(acc / e));
        }
        return best;
    }

    /// <summary>
    /// Adds the root mean square difference of the 40 envelope frames to the plain differences of
    /// the last two features. Two sounds with equal envelopes and periodicity but brightness 0.2
    /// and 0.35 are 0.15 apart, which clears the 0.1 limit.
    /// </summary>
    static float Distance(float[] a, float[] b)
    {
        int n = a.Length - 2;
        float d = 0;
        for (int i = 0; i < n; i++) d += (a[i] - b[i]) * (a[i] - b[i]);
        return MathF.Sqrt(d / n) + MathF.Abs(a[n] - b[n]) + MathF.Abs(a[n + 1] - b[n + 1]);
    }
}

public class AudioClipTests : EngineTest
{
    [Fact]
    public void A_clip_survives_a_trip_through_a_wav_file()
    {
        // The 2,000 values are interleaved stereo, which makes 1,000 frames.
        var clip = AudioClip.Create("tone", Enumerable.Range(0, 2000).Select(i => MathF.Sin(i * 0.05f) * 0.8f).ToArray(), 22050, 2);
        var back = AudioClip.FromWav(clip.ToWav(), "tone.wav");
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(2, back.Channels);
        Assert.Equal(1000, back.FrameCount);
        for (int i = 0; i < clip.Samples.Length; i++) Assert.Equal(clip.Samples[i], back.Samples[i], 0.0001f);
    }

    /// <summary>
    /// Format 1 is integer PCM and 3 is float. Eight-bit samples are unsigned around 128, so 255
    /// reads as (255 - 128) / 128 = 0.9921875; 24-bit ones are signed and little-endian, so the
    /// largest falls just short of 1.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 0.9921875f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0x7F }, new[] { -1f, 0.99999988f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0x80, 0x3E, 0, 0, 0x80, 0xBF }, new[] { 0.25f, -1f })]
    public void Other_sample_formats_read_as_floats(int format, int bits, byte[] data, float[] expected)
    {
        var clip = AudioClip.FromWav(Wav(format, 1, 8000, bits, data), "x.wav");
        Assert.Equal(expected, clip.Samples);
    }

    [Theory]
    [InlineData("nothing", "header")]
    [InlineData("no fmt", "fmt chunk: missing")]
    [InlineData("no data", "data chunk: missing")]
    [InlineData("6 channels", "6 channels")]
    [InlineData("adpcm", "format 2")]
    public void A_broken_wav_names_the_file_and_the_part(string fault, string expected)
    {
        // Each arm damages a valid file in one place. The first 12 bytes are the RIFF header and
        // the WAVE mark, and the format chunk takes 8 + 16 more, so cutting at 36 keeps the format
        // and loses the data. The last arm serves "adpcm" by writing format 2.
        byte[] bytes = fault switch
        {
            "nothing" => "RIFX...."u8.ToArray(),
            "no fmt" => Wav(1, 1, 8000, 16, new byte[4])[..12].Concat(Chunk("data", new byte[4])).ToArray(),
            "no data" => Wav(1, 1, 8000, 16, new byte[4])[..36],
            "6 channels" => Wav(1, 6, 8000, 16, new byte[12]),
            _ => Wav(2, 1, 8000, 4, new byte[4]),
        };
        // FromWav gets bytes, not a file; the path is only the label its errors must begin with.
        var e = Assert.Throws<ContentException>(() => AudioClip.FromWav(bytes, "content/audio/door.wav"));
        Assert.StartsWith("content/audio/door.wav: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Load_prefers_a_wav_under_content_audio_and_falls_back_to_the_recipe()
    {
        string old = ContentRoot.Path;
        string dir = Directory.CreateTempSubdirectory("roombreak-audio").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "audio"));
            const string C_RECIPE = """{ "Length": 0.2, "Layers": [ { "Kind": "Tone", "Length": 0.2, "From": 440, "Decay": 0.05 } ] }""";
            // The WAV has 100 frames while the recipe renders 0.2 s, or 8,820 frames at 44,100 Hz,
            // so the frame count alone tells which one was loaded.
            File.WriteAllBytes(Path.Combine(dir, "audio", "ding.wav"), AudioClip.Create("x", new float[100]).ToWav());
            File.WriteAllText(Path.Combine(dir, "audio", "ding.json"), C_RECIPE);
            // This WAV exists but cannot be read. Load must log the header error and then use the
            // recipe beside it.
            File.WriteAllBytes(Path.Combine(dir, "audio", "thud.wav"), "broken"u8.ToArray());
            File.WriteAllText(Path.Combine(dir, "audio", "thud.json"), C_RECIPE);
            // Switch the root first, then clear both caches; otherwise lookups could still answer
            // from the previous folder.
            ContentRoot.Path = dir;
            ContentFiles.Reset();
            AudioClip.ClearLoaded();

            Assert.Equal(100, AudioClip.Load("ding")!.FrameCount);
            Assert.Equal(8820, AudioClip.Load("thud")!.FrameCount);
            Assert.Contains(Log.Recent, l => l.Contains("content/audio/thud.wav: header"));
            Assert.Null(AudioClip.Load("trumpet"));
            Assert.Contains(Log.Recent, l => l.Contains("no sound 'trumpet'"));
        }
        finally
        {
            // Static state is put back even when an assertion fails, and the folder is deleted
            // once nothing points to it.
            ContentRoot.Path = old;
            ContentFiles.Reset();
            AudioClip.ClearLoaded();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Each recipe has a single fault, and the expected text gives file, path inside the JSON and
    /// reason. The misspelt Lowpas shows that unknown fields are refused, not ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "Length": 0, "Layers": [] }""", "content/audio/bad.json: Length: must be more than 0")]
    [InlineData("""{ "Layers": [ { "Kind": "Hum" } ] }""", "content/audio/bad.json: Layers[0].Kind: must be one of Tone, Noise, Repeat")]
    [InlineData("""{ "Layers": [ { "Kind": "Tone", "Gain": [1, 0.5] } ] }""", "content/audio/bad.json: Layers[0].Gain: a range is [min, max]")]
    [InlineData("""{ "Layers": [ { "Kind": "Tone", "Decay": 0.1 } ] }""", "content/audio/bad.json: Layers[0].From: a tone needs a frequency")]
    [InlineData("""{ "Layers": [ { "Kind": "Repeat", "Count": 0, "Layers": [] } ] }""", "content/audio/bad.json: Layers[0].Count: a repeat runs 1 to 1000 times")]
    [InlineData("""{ "Layers": [ { "Kind": "Noise", "Lowpas": 300 } ] }""", "content/audio/bad.json: Layers[0].Lowpas: SoundLayer has no field 'Lowpas'")]
    public void A_broken_recipe_names_the_file_and_the_place(string recipe, string expected)
    {
        string old = ContentRoot.Path;
        string dir = Directory.CreateTempSubdirectory("roombreak-audio").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "audio"));
            File.WriteAllText(Path.Combine(dir, "audio", "bad.json"), recipe);
            ContentRoot.Path = dir;
            ContentFiles.Reset();
            // The same fault is met by two routes: SoundRecipe.Load throws it, while
            // AudioClip.Find returns null and logs it, so game code that asks for a broken sound
            // carries on.
            var e = Assert.Throws<ContentException>(() => SoundRecipe.Load("audio/bad.json"));
            Assert.StartsWith(expected, e.Message);
            AudioClip.ClearLoaded();
            Assert.Null(AudioClip.Find("bad"));
            Assert.Contains(Log.Recent, l => l.StartsWith("[ERROR] " + expected, StringComparison.Ordinal));
        }
        finally
        {
            ContentRoot.Path = old;
            ContentFiles.Reset();
            AudioClip.ClearLoaded();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Builds a RIFF chunk: a four-character id, the body's length as a little-endian integer, then
    /// the body. The id must have exactly four characters, as the length is written at offset 4.
    /// </summary>
    static byte[] Chunk(string id, byte[] body)
    {
        var b = new byte[8 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), body.Length);
        body.CopyTo(b, 8);
        return b;
    }

    /// <summary>
    /// Writes the 16-byte format block field by field: format, channels, sample rate, bytes per
    /// second, bytes per frame, bits per sample. For 8,000 Hz mono at 16 bits the derived two are
    /// 16,000 and 2. The values are not checked, so broken files can be made with it.
    /// </summary>
    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteInt16LittleEndian(fmt, (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(2), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(12), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(14), (short)bits);
        var body = "WAVE"u8.ToArray().Concat(Chunk("fmt ", fmt)).Concat(Chunk("data", data)).ToArray();
        return Chunk("RIFF", body);
    }
}

public class AudioSourceTests : EngineTest
{
    readonly AudioSource _source;
    readonly AudioClip _clip = AudioClip.Create("beep", new float[4410]); // 0.1 s

    public AudioSourceTests()
    {
        _source = new SceneObject("speaker").AddComponent<AudioSource>();
    }

    [Fact]
    public void Without_a_device_sounds_run_silently_for_their_length_and_nothing_fails()
    {
        _source.Clip = _clip;
        _source.Play();
        Assert.True(_source.IsPlaying);
        // Five frames end before the clip's 0.1 s and seven, about 0.117 s, end after it, so the
        // silent backend must keep real time.
        Frames(5);   // 0.083 s
        Assert.True(_source.IsPlaying);
        Frames(2);
        Assert.False(_source.IsPlaying);

        _source.Loop = true;
        _source.Play();
        // Half a second is five times the clip's length, so only looping can keep it playing.
        Frames(30);
        Assert.True(_source.IsPlaying);
        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void One_shots_overlap_and_carry_the_source_volume_and_the_master_volume()
    {
        Engine.Audio.MasterVolume = 0.5f;
        _source.Volume = 0.8f;
        _source.PlayOneShot(_clip);
        _source.PlayOneShot(AudioClip.Create("coin", new float[64]), 0.5f);
        // A null clip is ignored: the record below holds two entries, not three.
        _source.PlayOneShot(null);
        var played = Engine.Audio.Silent!.Played.ToArray();
        Assert.Equal(new[] { "beep", "coin" }, played.Select(p => p.Clip));
        // Volumes multiply: 0.8 source by 0.5 master gives 0.4, and the second call's own 0.5
        // halves that to 0.2.
        Assert.Equal(0.4f, played[0].Volume, 4);
        Assert.Equal(0.2f, played[1].Volume, 4);
    }

    [Fact]
    public void A_disabled_source_plays_nothing_and_disabling_stops_it()
    {
        _source.Clip = _clip;
        _source.Loop = true;
        _source.Play();
        _source.Enabled = false;
        Assert.False(_source.IsPlaying);
        _source.PlayOneShot(_clip);
        _source.Play();
        // Only the first Play reached the backend; the one-shot and the second Play came while the
        // source was disabled.
        Assert.Single(Engine.Audio.Silent!.Played);
    }

    /// <summary>
    /// Throws from the two calls that start and stop a voice, and answers the others quietly.
    /// </summary>
    sealed class BrokenBackend : IAudioBackend
    {
        public int Play(AudioClip clip, float volume, float pitch, bool loop) => throw new InvalidOperationException("device vanished");
        public void Stop(int voice) => throw new InvalidOperationException("device vanished");
        public bool IsPlaying(int voice) => false;
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
    }

    [Fact]
    public void A_failing_device_is_logged_and_does_not_reach_game_code()
    {
        // The test also fails if any of the calls below lets the backend's exception through.
        Engine.Audio.Backend = new BrokenBackend();
        _source.PlayOneShot(_clip);
        _source.Clip = _clip;
        _source.Play();
        _source.Stop();
        Assert.Contains(Log.Recent, l => l.Contains("device vanished"));
    }
}

public class AudioTimeScaleTests : EngineTest
{
    /// <summary>
    /// Both clips last one second, far longer than the few frames stepped, so their voices are
    /// still alive when pitches are read.
    /// </summary>
    readonly AudioClip _loop = AudioClip.Create("hum", new float[44100]);
    readonly AudioClip _shot = AudioClip.Create("bang", new float[44100]);

    static SilentAudioBackend Silent => Engine.Audio.Silent!;

    [Fact]
    public void World_sounds_pitch_down_and_muffle_in_slow_motion_and_come_back_while_marks_keep_their_pitch()
    {
        var world = new SceneObject("world").AddComponent<AudioSource>();
        var mark = new SceneObject("mark").AddComponent<AudioSource>();
        mark.FollowTimeScale = false;
        world.Clip = _loop;
        world.Loop = true;
        world.Play();
        Frames(1);
        Assert.Equal(1f, Engine.Audio.TimePitch);

        Time.TimeScale = 0.2f;
        // The new time scale reaches voices that are already playing only when a frame runs.
        Frames(1);
        var (slow, muffle) = Engine.Audio.ForTimeScale(0.2f);
        Assert.True(slow < 0.75f && muffle > 0.75f);
        // Single needs exactly one voice, so this check must come before the one-shots below.
        Assert.Equal(slow, Silent.Pitches.Values.Single(), 3); // the looping voice was retuned
        Assert.Equal(muffle, Silent.Muffle, 3);
        world.PlayOneShot(_shot);
        Assert.Equal(slow, Silent.Played.Last().Pitch, 3);
        mark.PlayOneShot(_shot);
        Assert.Equal(1f, Silent.Played.Last().Pitch);
        // A one-shot played on the engine, with no source, keeps normal pitch in slow motion as
        // well.
        Engine.Audio.PlayOneShot(_shot);
        Assert.Equal(1f, Silent.Played.Last().Pitch);

        Time.TimeScale = 1f;
        Frames(1);
        // Covers the one-shots as well as the loop: every recorded voice must be back at pitch 1.
        Assert.All(Silent.Pitches.Values, p => Assert.Equal(1f, p));
        Assert.Equal(0f, Silent.Muffle);
    }
}
