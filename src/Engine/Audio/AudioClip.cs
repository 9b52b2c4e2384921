/*
 * Turns a sound name, WAV bytes or a bare sample array into one in-memory form, and can write that
 * form back out as WAV bytes. Lookups by name run through Find, which Load wraps with a warning;
 * Find keeps its outcome in a static dictionary shared by the whole process. Decoding happens in
 * FromWav, while FromRecipe hands synthesis to SoundRecipe. Create and FromWav both check rate and
 * channel count before the private constructor runs, because FrameCount and Length divide by them.
 */
using System.Buffers.Binary;

namespace Roombreak.Engine;

/// <summary>
/// A sound held in memory as float samples (-1..1, interleaved when stereo): synthesised from a
/// recipe or read from a WAV file under content/audio.
/// </summary>
public sealed class AudioClip
{
    /// <summary>
    /// A null value records that a name was looked up without success, so later calls skip the
    /// disk. Content added or changed afterwards is not seen for that name until ClearLoaded runs.
    /// Keys ignore case.
    /// </summary>
    static readonly Dictionary<string, AudioClip?> s_loaded = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Checks nothing and keeps the array itself, so the caller must pass a non-zero rate and
    /// channel count and whole frames.
    /// </summary>
    AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>The sound's name (its content file name).</summary>
    public string Name { get; }
    /// <summary>The samples in -1..1, interleaved when stereo.</summary>
    public float[] Samples { get; }
    /// <summary>Samples per second, per channel.</summary>
    public int SampleRate { get; }
    /// <summary>1 for mono, 2 for stereo.</summary>
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>A clip over the given samples; faults in the rate, channels or length throw.</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000..192000");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        // Stereo needs left/right pairs: 5 samples would leave half a frame, which FrameCount
        // would silently drop (5 / 2 = 2). An empty array passes and gives a clip of length 0.
        if (samples.Length % channels != 0) throw new ArgumentException("sample count must be a multiple of the channel count", nameof(samples));
        return new AudioClip(name, samples, sampleRate, channels);
    }

    /// <summary>
    /// The clip of that name: a registered resource, else content/audio/NAME.wav, else the sound
    /// synthesised from the recipe content/audio/NAME.json; null (with a warning) when there is
    /// none. Broken files are logged as errors naming the file.
    /// </summary>
    public static AudioClip? Load(string name)
    {
        var clip = Find(name);
        // The cache does not silence this: a missing name warns again on each Load. A blank name
        // returns null quietly.
        if (clip == null && !string.IsNullOrWhiteSpace(name)) Log.Warning($"no sound '{name}' (neither content/audio/{name}.wav nor content/audio/{name}.json)");
        return clip;
    }

    /// <summary>Like <see cref="Load"/>, without the warning for a missing sound.</summary>
    public static AudioClip? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        // Asked before the cache, so a resource registered after a name was cached still wins. Its
        // clip is not copied into s_loaded.
        if (Resources.Load<AudioClip>(name) is { } registered) return registered;
        // A hit may hold null, which means the name is already known to have no usable sound.
        if (s_loaded.TryGetValue(name, out var cached)) return cached;
        AudioClip? clip = null;
        // A name from data stays inside content/audio: "../x" or "/etc/x" names no file there.
        string? file = ContentFiles.IsPlainName(name) ? ContentFile(name) : null;
        if (file != null)
        {
            // A WAV that fails here is logged and leaves clip null, so the recipe of the same name
            // still gets its chance.
            try { clip = FromWav(ContentFiles.ReadBinary(file, ContentRoot.Display(file), C_MAX_WAV_BYTES), ContentRoot.Display(file), name); }
            catch (ContentException e) { Log.Error(e.Message); }
            catch (IOException e) { Log.Error($"{ContentRoot.Display(file)}: cannot read: {e.Message}"); }
        }
        clip ??= FromRecipe(name);
        s_loaded[name] = clip;
        return clip;
    }

    static AudioClip? FromRecipe(string name)
    {
        string recipe = "audio/" + name + ".json";
        try
        {
            // A missing recipe is an ordinary outcome and returns null quietly; only a broken one
            // is logged.
            if (!ContentFiles.Exists(recipe)) return null;
            return SoundRecipe.Load(recipe).ToClip(name);
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Upper limit handed to the file read: 67,108,864 bytes, about 380 seconds of 16-bit stereo at
    /// 44100 Hz.
    /// </summary>
    const long C_MAX_WAV_BYTES = 64 * 1024 * 1024;

    static string? ContentFile(string name)
    {
        try
        {
            // The name may already carry its extension, so "shot" and "shot.wav" lead to the same
            // file, though they are cached as separate entries.
            string path = Path.Combine(ContentRoot.Path, "audio", name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? name : name + ".wav");
            return File.Exists(path) ? path : null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads a PCM (8, 16, 24 or 32-bit) or float WAV; faults name <paramref name="file"/> and the part.</summary>
    public static AudioClip FromWav(byte[] data, string file, string? name = null)
    {
        ReadOnlySpan<byte> b = data;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new ContentException(file, "header", "not a WAV file (no RIFF/WAVE header)");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        // Walks the chunks in whatever order they come and passes over unknown ones. Fewer than 8
        // bytes left cannot hold a chunk header, so they end the walk.
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4)), int.MaxValue);
            int body = pos + 8;
            // A chunk may claim more bytes than the file holds; a cut-off data chunk then yields
            // the samples that are present.
            int available = Math.Min(size, b.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new ContentException(file, "fmt chunk", "too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format at offset 24, hence the 26 bytes needed.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = b.Slice(body, available);
                haveData = true;
            }
            // Chunks are padded to an even size: a body at 20 with size 5 puts the next header at
            // 26, not 25.
            pos = body + size + (size & 1);
        }
        if (!haveFmt) throw new ContentException(file, "fmt chunk", "missing");
        if (!haveData) throw new ContentException(file, "data chunk", "missing");
        if (channels is not (1 or 2)) throw new ContentException(file, "fmt chunk", $"{channels} channels; only mono and stereo are supported");
        // Also catches a stored rate above int.MaxValue, which the cast above turned negative.
        if (rate is < 1000 or > 192000) throw new ContentException(file, "fmt chunk", $"sample rate {rate} is out of range");
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new ContentException(file, "fmt chunk", $"format {format} with {bits} bits; use PCM 8/16/24/32-bit or 32-bit float");
        int bytes = bits / 8;
        // Rounds down to whole frames: 11 bytes of 16-bit stereo give 5 samples, then 5 / 2 * 2 =
        // 4.
        int count = pcm.Length / bytes / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = pcm.Slice(i * bytes, bytes);
            // 8-bit WAV data is unsigned with silence at 128; the wider integers are signed. The
            // 24-bit case shifts up and back down by 8 to spread the sign bit: bytes 00 00 80
            // become -8388608, so -1. Float samples are taken as stored, without clamping to
            // -1..1.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            // NaN or infinity in a float file becomes silence.
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        }
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(file), samples, rate, channels);
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        // The 44 bytes are 12 for the RIFF header, 24 for the fmt chunk and 8 for the data chunk's
        // header.
        var w = new byte[44 + dataBytes];
        Span<byte> s = w;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)SampleRate);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(SampleRate * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], ToPcm16(Samples[i]));
        return w;
    }

    /// <summary>
    /// Scales by 32767 so that 1 fits a short, and clamps before the cast so that louder samples
    /// flatten instead of wrapping: 2 gives 32767. FromWav divides by 32768, so a round trip can
    /// shift a sample slightly: -32768 comes back as -32767.
    /// </summary>
    internal static short ToPcm16(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);

    /// <summary>Forgets clips loaded by name (tests that change content).</summary>
    public static void ClearLoaded() => s_loaded.Clear();

    /// <summary>The name and length, for messages.</summary>
    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
