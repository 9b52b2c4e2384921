using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>
/// A synthesised sound described by content (content/audio/NAME.json): tone and noise layers mixed
/// by <see cref="Synth"/>, optionally driven, scaled to a peak. A number in a layer may be a range
/// [min, max], drawn from the recipe's seeded noise when the layer is made, so a recipe always
/// makes the same sound.
/// </summary>
public sealed class SoundRecipe
{
    static SoundRecipe() => ValueReader.RegisterConverter(typeof(SynthNumber), SynthNumber.FromContent);

    /// <summary>Seconds of sound.</summary>
    public float Length { get; set; } = 0.5f;
    /// <summary>Seeds the noise and the drawn ranges.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>Soft saturation applied to the mix before scaling; none when absent.</summary>
    public float? Drive { get; set; }
    /// <summary>The loudest sample after scaling.</summary>
    public float Peak { get; set; } = 0.85f;
    /// <summary>The layers, mixed in order.</summary>
    public List<SoundLayer> Layers { get; set; } = new();

    /// <summary>Reads a recipe file such as "audio/kick.json"; faults name the file and the place.</summary>
    public static SoundRecipe Load(string relativePath)
    {
        var root = ContentFiles.Json(relativePath);
        var at = new ContentPlace(ContentFiles.Display(relativePath), "", null);
        if (root.ValueKind != JsonValueKind.Object) throw at.Error("a sound recipe is a JSON object with \"Length\" and \"Layers\"");
        var recipe = (SoundRecipe)ValueReader.ReadPlainObject(root, typeof(SoundRecipe), at);
        if (recipe.Length is <= 0f or > 30f) throw at.At("Length").Error("must be more than 0 and at most 30 seconds");
        if (recipe.Peak is <= 0f or > 1f) throw at.At("Peak").Error("must be more than 0 and at most 1");
        Check(recipe.Layers, at.At("Layers"));
        return recipe;
    }

    static void Check(List<SoundLayer> layers, ContentPlace at)
    {
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i] ?? throw at.At(i).Error("a layer is an object with a \"Kind\"");
            var here = at.At(i);
            if (l.Kind == SoundLayerKind.Repeat)
            {
                if (l.Count is < 1 or > 1000) throw here.At("Count").Error("a repeat runs 1 to 1000 times");
                Check(l.Layers, here.At("Layers"));
            }
            else if (l.Layers.Count > 0) throw here.At("Layers").Error("only a Repeat layer holds layers");
            if (l.Kind == SoundLayerKind.Tone && l.From.Min <= 0f) throw here.At("From").Error("a tone needs a frequency above 0 Hz");
        }
    }

    /// <summary>Mixes the layers into a clip of that name.</summary>
    public AudioClip ToClip(string name)
    {
        var s = new Synth(Length, (uint)Seed);
        Mix(s, Layers, 0f);
        if (Drive is { } d) s.Drive(d);
        return s.ToClip(name, Peak);
    }

    static void Mix(Synth s, List<SoundLayer> layers, float offset)
    {
        foreach (var l in layers)
        {
            switch (l.Kind)
            {
                case SoundLayerKind.Repeat:
                    for (int i = 0; i < l.Count; i++) Mix(s, l.Layers, offset + l.Start.Draw(s));
                    break;
                case SoundLayerKind.Tone:
                {
                    // drawn in this order, so a recipe's ranges always land on the same values
                    float start = offset + l.Start.Draw(s), length = l.Length.Draw(s), from = l.From.Draw(s);
                    float to = l.Glide is { } glide ? from * glide : l.To is { } t ? t.Draw(s) : from;
                    float gain = l.Gain.Draw(s), decay = l.Decay.Draw(s);
                    float attack = l.Attack?.Draw(s) ?? 0.002f, vibrato = l.Vibrato?.Draw(s) ?? 0f;
                    s.Tone(start, length, from, to, gain, decay, l.Wave, attack, vibrato);
                    break;
                }
                case SoundLayerKind.Noise:
                {
                    float start = offset + l.Start.Draw(s), length = l.Length.Draw(s), gain = l.Gain.Draw(s), decay = l.Decay.Draw(s);
                    float lowpass = l.Lowpass?.Draw(s) ?? 0f, highpass = l.Highpass?.Draw(s) ?? 0f, attack = l.Attack?.Draw(s) ?? 0.001f;
                    s.NoiseBurst(start, length, gain, decay, lowpass, highpass, attack);
                    break;
                }
            }
        }
    }
}

/// <summary>What a layer makes: a tone, a noise burst, or a repeat of its own layers.</summary>
public enum SoundLayerKind
{
    /// <summary>A tone gliding between two frequencies.</summary>
    Tone,
    /// <summary>A filtered noise burst.</summary>
    Noise,
    /// <summary>Its own layers, run Count times.</summary>
    Repeat,
}

/// <summary>
/// One layer of a <see cref="SoundRecipe"/>: a tone gliding From..To Hz (or From times Glide), a
/// noise burst band-limited by Lowpass/Highpass Hz, or a Repeat of its own Layers Count times, each
/// time shifted by a Start drawn anew. Times are seconds; Decay is the envelope's time constant.
/// </summary>
public sealed class SoundLayer
{
    /// <summary>What the layer makes.</summary>
    public SoundLayerKind Kind { get; set; }
    /// <summary>Seconds from the start of the sound (or of the repeat) to the layer's start.</summary>
    public SynthNumber Start { get; set; }
    /// <summary>Seconds the layer lasts.</summary>
    public SynthNumber Length { get; set; } = new(0.1f);
    /// <summary>A tone's frequency at its start, in Hz.</summary>
    public SynthNumber From { get; set; }
    /// <summary>A tone's frequency at its end, in Hz (From when absent).</summary>
    public SynthNumber? To { get; set; }
    /// <summary>A tone's end frequency as a multiple of From, instead of To.</summary>
    public float? Glide { get; set; }
    /// <summary>The layer's loudness.</summary>
    public SynthNumber Gain { get; set; } = new(1f);
    /// <summary>The envelope's time constant in seconds (0: no decay).</summary>
    public SynthNumber Decay { get; set; }
    /// <summary>A tone's wave shape.</summary>
    public Synth.Wave Wave { get; set; }
    /// <summary>Seconds the layer takes to rise (0.002 for a tone and 0.001 for noise when absent).</summary>
    public SynthNumber? Attack { get; set; }
    /// <summary>A tone's pitch wobble, as a fraction of its frequency.</summary>
    public SynthNumber? Vibrato { get; set; }
    /// <summary>A noise burst's low-pass cut-off in Hz (none when absent).</summary>
    public SynthNumber? Lowpass { get; set; }
    /// <summary>A noise burst's high-pass cut-off in Hz (none when absent).</summary>
    public SynthNumber? Highpass { get; set; }
    /// <summary>How often a repeat runs its layers.</summary>
    public int Count { get; set; } = 1;
    /// <summary>A repeat's layers.</summary>
    public List<SoundLayer> Layers { get; set; } = new();
}

/// <summary>A number, or a range [min, max] drawn from the synthesiser's seeded noise.</summary>
public readonly record struct SynthNumber(float Min, float Max, bool IsRange)
{
    /// <summary>A fixed number.</summary>
    public SynthNumber(float value) : this(value, value, false) { }

    internal float Draw(Synth s) => IsRange ? s.Random(Min, Max) : Min;

    internal static object FromContent(JsonElement v, ContentPlace at)
    {
        if (v.ValueKind == JsonValueKind.Number) return new SynthNumber(Finite(v, at));
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            float min = Finite(v[0], at.At(0)), max = Finite(v[1], at.At(1));
            return min <= max ? new SynthNumber(min, max, true) : throw at.Error("a range is [min, max] with min at most max");
        }
        throw at.Error("must be a number or a range [min, max]");
    }

    static float Finite(JsonElement v, ContentPlace at) =>
        v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw at.Error("must be a finite number");
}
