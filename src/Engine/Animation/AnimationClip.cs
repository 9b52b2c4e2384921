namespace Roombreak.Engine;

/// <summary>A named moment of a clip at a normalised time (0..1); the animator raises it when playback crosses it.</summary>
public readonly record struct AnimationEvent(float NormalizedTime, string Name);

/// <summary>How a clip moves between its keys.</summary>
public enum ClipInterpolation
{
    /// <summary>Smooth curves through the keys (Catmull-Rom); the default.</summary>
    Smooth,
    /// <summary>Straight blends from key to key.</summary>
    Linear,
}

/// <summary>
/// Keyframed local rotations (Euler degrees) and optional local positions per bone name, sampled
/// with interpolation. Bones without a track are left to lower layers or the bind pose.
/// </summary>
public sealed partial class AnimationClip
{
    readonly List<BoneTrack> _tracks = new();
    readonly List<AnimationEvent> _events = new();

    /// <summary>An empty clip of <paramref name="length"/> seconds.</summary>
    public AnimationClip(string name, float length, bool loop = false)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length must be > 0 seconds");
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>The clip's name (its content file name).</summary>
    public string Name { get; }
    /// <summary>Seconds at speed 1.</summary>
    public float Length { get; }
    /// <summary>True when the clip starts over as it ends.</summary>
    public bool Loop { get; set; }
    /// <summary>How the pose moves between keys.</summary>
    public ClipInterpolation Interpolation { get; set; } = ClipInterpolation.Smooth;
    /// <summary>Content path it was loaded from, or empty.</summary>
    public string SourcePath { get; internal set; } = "";

    /// <summary>The clip's bone tracks.</summary>
    public ListView<BoneTrack> Tracks => new(_tracks);
    /// <summary>Events sorted by normalised time.</summary>
    public ListView<AnimationEvent> Events => new(_events);

    /// <summary>The track of that bone, or null.</summary>
    public BoneTrack? Track(string bone) => _tracks.Find(t => t.Bone == bone);

    BoneTrack TrackOrNew(string bone)
    {
        var t = Track(bone);
        if (t == null)
        {
            t = new BoneTrack(bone);
            _tracks.Add(t);
        }
        return t;
    }

    /// <summary>Adds a rotation key (local Euler degrees) at <paramref name="time"/> seconds.</summary>
    public AnimationClip RotationKey(string bone, float time, Vector3 eulerDegrees)
    {
        CheckTime(time);
        TrackOrNew(bone).Rotations.Insert(time, eulerDegrees);
        return this;
    }

    /// <summary>Adds a local position key at <paramref name="time"/> seconds.</summary>
    public AnimationClip PositionKey(string bone, float time, Vector3 localPosition)
    {
        CheckTime(time);
        TrackOrNew(bone).Positions.Insert(time, localPosition);
        return this;
    }

    /// <summary>Adds a named event at <paramref name="normalizedTime"/> (0..1 of the clip); returns the clip.</summary>
    public AnimationClip Event(float normalizedTime, string name)
    {
        if (!(normalizedTime >= 0f && normalizedTime <= 1f)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "events sit at normalised times 0..1");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _events.Add(new AnimationEvent(normalizedTime, name));
        _events.Sort((a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
        return this;
    }

    void CheckTime(float time)
    {
        if (!(time >= 0f && time <= Length)) throw new ArgumentOutOfRangeException(nameof(time), time, $"keys of '{Name}' sit between 0 and its length {Length} s");
    }

    /// <summary>The clip time (seconds) shown at play time <paramref name="seconds"/>: wrapped when looping, else held at the ends.</summary>
    public float ClipTime(float seconds)
    {
        if (Loop)
        {
            float t = seconds % Length;
            return t < 0f ? t + Length : t;
        }
        return Math.Clamp(seconds, 0f, Length);
    }

    /// <summary>Samples one bone at play time <paramref name="seconds"/>; false when the clip has no track for it.</summary>
    public bool Sample(string bone, float seconds, out Quaternion? rotation, out Vector3? position)
    {
        var t = Track(bone);
        rotation = null;
        position = null;
        if (t == null) return false;
        SampleAt(t, ClipTime(seconds), Loop, out rotation, out position);
        return true;
    }

    /// <summary>Samples at a clip time already inside 0..<see cref="Length"/>; <paramref name="loop"/> joins the last key to the first.</summary>
    internal void SampleAt(BoneTrack track, float clipTime, bool loop, out Quaternion? rotation, out Vector3? position)
    {
        bool smooth = Interpolation == ClipInterpolation.Smooth;
        rotation = track.Rotations.Count > 0 ? MathUtil.Euler(track.Rotations.Evaluate(clipTime, Length, loop, smooth)) : null;
        position = track.Positions.Count > 0 ? track.Positions.Evaluate(clipTime, Length, loop, smooth) : null;
    }

    /// <summary>The name, length and looping, for messages.</summary>
    public override string ToString() => $"AnimationClip '{Name}' ({Length} s{(Loop ? ", loop" : "")})";
}

/// <summary>The keys of one bone in a clip.</summary>
public sealed class BoneTrack
{
    internal BoneTrack(string bone) => Bone = bone;

    /// <summary>The bone the keys move.</summary>
    public string Bone { get; }
    /// <summary>Local Euler angles in degrees.</summary>
    public KeyList Rotations { get; } = new();
    /// <summary>Local positions.</summary>
    public KeyList Positions { get; } = new();
}

/// <summary>Vector keys sorted by time.</summary>
public sealed class KeyList
{
    readonly List<float> _times = new();
    readonly List<Vector3> _values = new();

    /// <summary>The number of keys.</summary>
    public int Count => _times.Count;
    /// <summary>The time of key <paramref name="i"/> in seconds.</summary>
    public float TimeAt(int i) => _times[i];
    /// <summary>The value of key <paramref name="i"/>.</summary>
    public Vector3 ValueAt(int i) => _values[i];

    internal void Insert(float time, Vector3 value)
    {
        int i = _times.BinarySearch(time);
        if (i >= 0) { _values[i] = value; return; }
        i = ~i;
        _times.Insert(i, time);
        _values.Insert(i, value);
    }

    internal Vector3 Evaluate(float time, float length, bool loop, bool smooth)
    {
        int n = _times.Count;
        if (n == 1) return _values[0];
        var times = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_times);
        // a looping clip wraps from its last key back to its first
        if (time <= times[0] && !loop) return _values[0];
        if (time >= times[n - 1] && !loop) return _values[n - 1];

        // the first key after the time (or the key at it), as List.BinarySearch finds it
        int lo0 = 0, hi0 = n - 1;
        while (lo0 <= hi0)
        {
            int mid = lo0 + ((hi0 - lo0) >> 1);
            float k = times[mid];
            if (k == time) return _values[mid];
            if (k < time) lo0 = mid + 1;
            else hi0 = mid - 1;
        }
        int hi = lo0;
        int lo = hi - 1;
        float t0, t1;
        if (lo < 0 || hi >= n)
        {
            // between the last key and the first key of the next loop
            lo = n - 1; hi = 0;
            t0 = _times[n - 1];
            t1 = _times[0] + length;
            if (time < t0) time += length;
        }
        else
        {
            t0 = _times[lo];
            t1 = _times[hi];
        }
        float u = t1 > t0 ? (time - t0) / (t1 - t0) : 0f;
        Vector3 a = _values[lo], b = _values[hi];
        if (!smooth) return Vector3.Lerp(a, b, u);
        Vector3 before = Neighbour(lo, -1, loop), after = Neighbour(hi, +1, loop);
        return CatmullRom(before, a, b, after, u);
    }

    Vector3 Neighbour(int i, int step, bool loop)
    {
        int n = _times.Count;
        int j = i + step;
        if (j < 0 || j >= n)
        {
            if (!loop) return _values[i];
            j = (j + n) % n;
            // the first and last key of a loop usually hold the same pose: skip the duplicate
            if (n > 2 && ApproximatelySame(_values[j], _values[i])) j = (j + step + n) % n;
        }
        return _values[j];
    }

    static bool ApproximatelySame(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-6f;

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
