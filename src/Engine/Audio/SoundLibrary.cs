/*
 * Builds the game's built-in sounds in code, found by name without regard to case. Get returns the
 * clip from s_made or else runs the matching recipe in s_recipes and stores the result, so callers
 * share one AudioClip per sound. AudioClip.Find turns to Get only when neither a resource nor a
 * readable WAV has the name. A recipe makes a Synth with a length and a fixed seed, layers tones
 * and noise bursts on it, and ends with ToClip, in some cases after Drive.
 */
namespace Roombreak.Engine;

/// <summary>
/// The game's built-in sounds, synthesised on first use. A WAV of the same name under
/// content/audio replaces one (see <see cref="AudioClip.Load"/>).
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// These strings are both recipe keys and the WAV names that override them, so changing one
    /// also detaches a WAV with the old name.
    /// </summary>
    public const string C_PISTOL_SHOT = "pistol_shot";
    public const string C_SHOTGUN_SHOT = "shotgun_shot";
    public const string C_RIFLE_SHOT = "rifle_shot";
    public const string C_SMG_SHOT = "smg_shot";
    public const string C_PISTOL_RELOAD = "pistol_reload";
    public const string C_SHOTGUN_RELOAD = "shotgun_reload";
    public const string C_RIFLE_RELOAD = "rifle_reload";
    public const string C_SMG_RELOAD = "smg_reload";
    public const string C_KICK = "kick";
    public const string C_DOOR_BREAK = "door_break";
    public const string C_GLASS = "glass";
    public const string C_EXPLOSION = "explosion";
    public const string C_COIN = "coin";
    public const string C_SLOWMO_IN = "slowmo_in";
    public const string C_SLOWMO_OUT = "slowmo_out";
    public const string C_UI_PRESS = "ui_press";
    public const string C_WIN = "win";
    public const string C_LOSE = "lose";

    /// <summary>
    /// Filling the table makes no sound; recipes run in Get. A recipe must hand ToClip the same
    /// name as its key, or the clip would report another sound's name.
    /// </summary>
    static readonly Dictionary<string, Func<AudioClip>> s_recipes = new(StringComparer.OrdinalIgnoreCase)
    {
        [C_PISTOL_SHOT] = () => Shot(C_PISTOL_SHOT, 0.32f, thumpHz: 140f, crackHz: 2400f, body: 0.05f, seed: 11),
        [C_SHOTGUN_SHOT] = () => Shot(C_SHOTGUN_SHOT, 0.6f, thumpHz: 90f, crackHz: 1300f, body: 0.13f, seed: 12),
        [C_RIFLE_SHOT] = () => Shot(C_RIFLE_SHOT, 0.45f, thumpHz: 115f, crackHz: 3600f, body: 0.08f, seed: 13),
        [C_SMG_SHOT] = () => Shot(C_SMG_SHOT, 0.16f, thumpHz: 170f, crackHz: 3000f, body: 0.025f, seed: 14),
        [C_PISTOL_RELOAD] = () => Clicks(C_PISTOL_RELOAD, new[] { 0f, 0.32f }, 2600f, seed: 21),
        [C_SHOTGUN_RELOAD] = ShotgunPump,
        [C_RIFLE_RELOAD] = RifleBolt,
        [C_SMG_RELOAD] = () => Clicks(C_SMG_RELOAD, new[] { 0f, 0.18f }, 3100f, seed: 24),
        [C_KICK] = Kick,
        [C_DOOR_BREAK] = DoorBreak,
        [C_GLASS] = Glass,
        [C_EXPLOSION] = Explosion,
        [C_COIN] = Coin,
        [C_SLOWMO_IN] = () => Sweep(C_SLOWMO_IN, 0.7f, 700f, 110f, seed: 41),
        [C_SLOWMO_OUT] = () => Sweep(C_SLOWMO_OUT, 0.5f, 110f, 700f, seed: 42),
        [C_UI_PRESS] = UiPress,
        [C_WIN] = Win,
        [C_LOSE] = Lose,
    };

    static readonly Dictionary<string, AudioClip> s_made = new(StringComparer.OrdinalIgnoreCase);

    public static IEnumerable<string> Names => s_recipes.Keys;

    /// <summary>The built-in sound of that name, or null.</summary>
    public static AudioClip? Get(string name)
    {
        // Held while the recipe runs, so two threads can't build the same sound twice; other
        // callers wait meanwhile. An unknown name is not stored, and a recipe that throws stores
        // nothing, so the next call runs it again.
        lock (s_made)
        {
            if (s_made.TryGetValue(name, out var clip)) return clip;
            if (!s_recipes.TryGetValue(name, out var make)) return null;
            clip = make();
            s_made[name] = clip;
            return clip;
        }
    }

    // A shot: a bright crack, a low thump that drops in pitch, and a noisy body with a short tail.
    static AudioClip Shot(string name, float length, float thumpHz, float crackHz, float body, uint seed)
    {
        // For the pistol, a length of 0.32 and a thumpHz of 140 give a thump from 140 to 56 Hz
        // over 0.224 s, and its crackHz of 2400 puts the body's low-pass at 1920 Hz.
        var s = new Synth(length, seed);
        s.NoiseBurst(0f, 0.03f, 1.0f, 0.006f, highpassHz: crackHz);
        s.Tone(0f, length * 0.7f, thumpHz, thumpHz * 0.4f, 0.9f, body * 1.2f);
        s.NoiseBurst(0f, length, 0.7f, body, lowpassHz: crackHz * 0.8f, highpassHz: 120f);
        s.NoiseBurst(0.01f, length, 0.12f, length * 0.35f, lowpassHz: 900f); // room tail
        return s.Drive(1.5f).ToClip(name, 0.9f);
    }

    // Metal clicks: a sharp transient with a short ring at each time.
    static AudioClip Clicks(string name, float[] times, float ringHz, uint seed)
    {
        // The last time sets the length, so times must not be empty and should rise: 0 and 0.32
        // give 0.47 s. The added 0.15 s leaves room for the 0.09 s ring.
        var s = new Synth(times[^1] + 0.15f, seed);
        for (int i = 0; i < times.Length; i++)
        {
            // Raises each later click by 12% of ringHz so they don't sound alike: 2600 Hz, then
            // 2912 Hz.
            float f = ringHz * (1f + 0.12f * i);
            s.NoiseBurst(times[i], 0.02f, 0.8f, 0.003f, highpassHz: 1500f);
            s.Tone(times[i], 0.09f, f, f * 0.97f, 0.35f, 0.018f);
            s.Tone(times[i], 0.06f, f * 0.45f, f * 0.44f, 0.25f, 0.012f, Synth.Wave.Triangle);
        }
        return s.ToClip(name, 0.7f);
    }

    static AudioClip ShotgunPump()
    {
        var s = new Synth(0.45f, 22);
        s.NoiseBurst(0f, 0.12f, 0.35f, 0.05f, lowpassHz: 2500f, highpassHz: 400f, attack: 0.02f); // slide back
        // The click at 0.08 s starts before the slide noise ends at 0.12 s. The forward half
        // overlaps in the same way, at 0.22 and 0.3 s, with a lower ring.
        s.NoiseBurst(0.08f, 0.03f, 0.9f, 0.006f, highpassHz: 900f);
        s.Tone(0.08f, 0.1f, 900f, 800f, 0.35f, 0.02f);
        s.NoiseBurst(0.22f, 0.1f, 0.35f, 0.04f, lowpassHz: 2500f, highpassHz: 400f, attack: 0.015f); // slide forward
        s.NoiseBurst(0.3f, 0.03f, 1f, 0.006f, highpassHz: 800f);
        s.Tone(0.3f, 0.12f, 700f, 640f, 0.4f, 0.025f);
        return s.ToClip(C_SHOTGUN_RELOAD, 0.75f);
    }

    // Magazine out and in, then the bolt pulled back and let go with a heavier clack.
    static AudioClip RifleBolt()
    {
        var s = new Synth(0.75f, 23);
        s.NoiseBurst(0f, 0.02f, 0.7f, 0.004f, highpassHz: 1200f);
        s.Tone(0f, 0.08f, 1500f, 1450f, 0.3f, 0.02f);
        s.NoiseBurst(0.2f, 0.025f, 0.9f, 0.005f, highpassHz: 900f);
        s.Tone(0.2f, 0.1f, 1200f, 1150f, 0.35f, 0.025f);
        s.NoiseBurst(0.38f, 0.14f, 0.3f, 0.06f, lowpassHz: 3000f, highpassHz: 600f, attack: 0.03f); // bolt slides
        s.NoiseBurst(0.55f, 0.03f, 1f, 0.007f, highpassHz: 700f);
        s.Tone(0.55f, 0.15f, 600f, 560f, 0.45f, 0.03f, Synth.Wave.Triangle);
        s.Tone(0.55f, 0.12f, 180f, 120f, 0.4f, 0.03f);
        return s.ToClip(C_RIFLE_RELOAD, 0.75f);
    }

    static AudioClip Kick()
    {
        var s = new Synth(0.35f, 31);
        s.NoiseBurst(0f, 0.1f, 0.25f, 0.05f, lowpassHz: 1800f, highpassHz: 300f, attack: 0.04f); // swing
        // The impact starts at 0.07 s, while the swing noise runs until 0.1 s, so there is no gap
        // between them.
        s.Tone(0.07f, 0.25f, 110f, 45f, 1f, 0.07f);
        s.NoiseBurst(0.07f, 0.1f, 0.6f, 0.02f, lowpassHz: 1200f);
        return s.Drive(1f).ToClip(C_KICK, 0.85f);
    }

    static AudioClip DoorBreak()
    {
        var s = new Synth(0.9f, 32);
        s.Tone(0f, 0.3f, 95f, 50f, 1f, 0.08f);
        s.NoiseBurst(0f, 0.5f, 0.8f, 0.12f, lowpassHz: 1600f, highpassHz: 150f);
        for (int i = 0; i < 9; i++) // splinters
        {
            // The latest splinter ends by 0.61 s, inside the 0.9 s clip. Start and end pitch are
            // drawn separately, so one may rise from 250 to 400 Hz and another fall from 600 to
            // 200 Hz.
            float t = s.Random(0.02f, 0.55f);
            s.NoiseBurst(t, 0.05f, s.Random(0.3f, 0.7f), 0.01f, lowpassHz: s.Random(1500f, 4000f), highpassHz: 500f);
            s.Tone(t, 0.06f, s.Random(250f, 600f), s.Random(200f, 400f), 0.2f, 0.015f, Synth.Wave.Triangle);
        }
        return s.Drive(1.2f).ToClip(C_DOOR_BREAK, 0.9f);
    }

    static AudioClip Glass()
    {
        var s = new Synth(0.8f, 33);
        s.NoiseBurst(0f, 0.15f, 0.7f, 0.04f, highpassHz: 3000f);
        for (int i = 0; i < 16; i++) // shards
        {
            // Four shards crowd into the first 0.03 s with the impact; the other twelve spread out
            // to 0.5 s. At 0.25 s each, the last ends by 0.75 s of 0.8.
            float t = i < 4 ? s.Random(0f, 0.03f) : s.Random(0.02f, 0.5f);
            float f = s.Random(2200f, 6500f);
            s.Tone(t, 0.25f, f, f * 1.01f, s.Random(0.12f, 0.3f), s.Random(0.03f, 0.08f));
        }
        return s.ToClip(C_GLASS, 0.75f);
    }

    static AudioClip Explosion()
    {
        var s = new Synth(1.6f, 34);
        s.NoiseBurst(0f, 0.05f, 1f, 0.01f, highpassHz: 1500f);
        s.Tone(0f, 1.2f, 70f, 28f, 1f, 0.3f);
        s.NoiseBurst(0f, 1.6f, 1f, 0.35f, lowpassHz: 700f);
        s.NoiseBurst(0.05f, 1.2f, 0.4f, 0.25f, lowpassHz: 2500f, highpassHz: 600f);
        return s.Drive(2.2f).ToClip(C_EXPLOSION, 0.95f);
    }

    static AudioClip Coin()
    {
        var s = new Synth(0.42f, 35);
        s.Tone(0f, 0.09f, 988f, 988f, 0.5f, 0.2f, Synth.Wave.Square);
        // This tone and the next, an octave higher, start at 0.07 s and run 0.35 s, ending right
        // at the clip's 0.42 s. Moving or lengthening them means raising that length too.
        s.Tone(0.07f, 0.35f, 1319f, 1319f, 0.5f, 0.12f, Synth.Wave.Square);
        s.Tone(0.07f, 0.35f, 2638f, 2638f, 0.15f, 0.06f);
        return s.ToClip(C_COIN, 0.6f);
    }

    // Slow motion: a filtered whoosh under a gliding tone, swelling in and fading out.
    static AudioClip Sweep(string name, float length, float f0, float f1, uint seed)
    {
        // Times are fractions of length, so both sweeps keep one shape: the first attack is 0.245
        // s of 0.7 and 0.175 s of 0.5. Only f0 and f1 set the direction.
        var s = new Synth(length, seed);
        s.Tone(0f, length, f0, f1, 0.5f, length * 0.9f, Synth.Wave.Triangle, attack: length * 0.35f);
        s.Tone(0f, length, f0 * 0.5f, f1 * 0.5f, 0.5f, length * 0.9f, Synth.Wave.Sine, attack: length * 0.3f);
        s.NoiseBurst(0f, length, 0.35f, length * 0.8f, lowpassHz: 1200f, highpassHz: 200f, attack: length * 0.4f);
        return s.ToClip(name, 0.6f);
    }

    static AudioClip UiPress()
    {
        var s = new Synth(0.09f, 36);
        s.Tone(0f, 0.09f, 1100f, 700f, 0.8f, 0.025f);
        s.NoiseBurst(0f, 0.012f, 0.25f, 0.003f, highpassHz: 2000f);
        return s.ToClip(C_UI_PRESS, 0.5f);
    }

    static AudioClip Win()
    {
        var s = new Synth(1.3f, 37);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int i = 0; i < notes.Length; i++)
        {
            // Notes start 0.12 s apart but last 0.22 s, so neighbours overlap by 0.1 s. The last
            // starts at 0.36 s and holds 0.8 s, ending at 1.16 s of 1.3.
            bool last = i == notes.Length - 1;
            float len = last ? 0.8f : 0.22f;
            s.Tone(i * 0.12f, len, notes[i], notes[i], 0.45f, last ? 0.45f : 0.12f, Synth.Wave.Triangle);
            s.Tone(i * 0.12f, len, notes[i] * 2f, notes[i] * 2f, 0.12f, last ? 0.3f : 0.08f);
        }
        return s.ToClip(C_WIN, 0.65f);
    }

    static AudioClip Lose()
    {
        var s = new Synth(1.5f, 38);
        float[] notes = { 392f, 311.13f, 261.63f };
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            // Only the last note bends, from 261.63 to about 246 Hz, with vibrato. It starts at
            // 0.56 s and ends at 1.46 s of 1.5, while the octave below it holds its pitch.
            s.Tone(i * 0.28f, last ? 0.9f : 0.32f, notes[i], last ? notes[i] * 0.94f : notes[i], 0.4f, last ? 0.5f : 0.2f, Synth.Wave.Triangle, attack: 0.01f, vibrato: last ? 0.012f : 0f);
            s.Tone(i * 0.28f, last ? 0.9f : 0.32f, notes[i] * 0.5f, notes[i] * 0.5f, 0.25f, 0.3f);
        }
        return s.ToClip(C_LOSE, 0.6f);
    }
}
