/*
 * Builds an AnimationClip from JSON, checking values as it reads so that a fault is reported at
 * its place in the file. Load reads the text and passes it to FromJson, which creates the clip
 * from its length first, because ReadKey checks key times against that length. Keys and events
 * then go in through the clip's own RotationKey, PositionKey and Event methods.
 */
namespace Roombreak.Engine;

public sealed partial class AnimationClip
{
    /// <summary>Reads a clip file; the clip is named after the file. Faults throw <see cref="ContentException"/>.</summary>
    public static AnimationClip Load(string path)
    {
        string full = Path.GetFullPath(path);
        string display = ContentRoot.Display(full);
        string json = ContentFiles.ReadText(full, display);
        var clip = FromJson(json, Path.GetFileNameWithoutExtension(full), display);
        // Set only here; a clip made by calling FromJson directly keeps an empty SourcePath.
        clip.SourcePath = display;
        return clip;
    }

    /// <summary>
    /// Parses a clip: <c>{ "length": s, "loop": bool, "interpolation": "smooth"|"linear",
    /// "bones": { "Name": { "rotation": [[t, x, y, z], ...], "position": [[t, x, y, z], ...] } },
    /// "events": [ { "normalizedTime": n, "name": "..." } ] }</c>; key times in seconds, rotations in Euler degrees.
    /// </summary>
    public static AnimationClip FromJson(string json, string name, string file)
    {
        var root = JsonAt.Parse(json, file);
        root.AllowOnly("length", "loop", "interpolation", "bones", "events");
        var lengthAt = root.Child("length");
        float length = lengthAt.Float();
        // Written as a negation so that NaN is rejected too. The constructor also refuses such
        // lengths, but its exception could not point into the file.
        if (!(length > 0f)) throw lengthAt.Error("a clip's length must be > 0 seconds");
        var clip = new AnimationClip(name, length, root.Bool("loop", false));
        if (root.TryChild("interpolation", out var interp))
        {
            // Letter case is ignored, so "Linear" works. Without this property the clip keeps its
            // default, Smooth.
            clip.Interpolation = interp.String().ToLowerInvariant() switch
            {
                "smooth" => ClipInterpolation.Smooth,
                "linear" => ClipInterpolation.Linear,
                _ => throw interp.Error($"unknown interpolation '{interp.String()}' (smooth, linear)"),
            };
        }

        foreach (var (bone, track) in root.Child("bones").Properties())
        {
            track.AllowOnly("rotation", "position");
            if (!track.Has("rotation") && !track.Has("position")) throw track.Error("a bone needs 'rotation' or 'position' keys");
            // Keys may be listed in any order, since KeyList.Insert keeps them sorted by time; a
            // repeated time replaces the earlier value.
            if (track.TryChild("rotation", out var rot))
                foreach (var key in rot.Items()) ReadKey(clip, key, bone, rotation: true);
            if (track.TryChild("position", out var pos))
                foreach (var key in pos.Items()) ReadKey(clip, key, bone, rotation: false);
        }

        if (root.TryChild("events", out var events))
        {
            foreach (var ev in events.Items())
            {
                ev.AllowOnly("normalizedTime", "name");
                var at = ev.Child("normalizedTime");
                float n = at.Float();
                if (n < 0f || n > 1f) throw at.Error("must be between 0 and 1");
                clip.Event(n, ev.Child("name").NonEmptyString());
            }
        }
        return clip;
    }

    static void ReadKey(AnimationClip clip, JsonAt key, string bone, bool rotation)
    {
        // Each key is its time followed by x, y and z. Both ends are allowed: in a 2 s clip a key
        // at 2 passes and one at 2.1 is reported.
        var v = key.Numbers(4);
        if (v[0] < 0f || v[0] > clip.Length)
            throw key.Error($"key time {JsonAt.Num(v[0])} s lies outside the clip (0 to {JsonAt.Num(clip.Length)} s)");
        var value = new Vector3(v[1], v[2], v[3]);
        if (rotation) clip.RotationKey(bone, v[0], value);
        else clip.PositionKey(bone, v[0], value);
    }
}
