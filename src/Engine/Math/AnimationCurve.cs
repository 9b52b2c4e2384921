using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>; a NaN tangent means "smooth" (worked out from the neighbours).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

/// <summary>
/// A float curve over time: cubic Hermite pieces between keys sorted by time, flat beyond the
/// first and last key. Content form: an array of keys, each <c>[time, value]</c> or
/// <c>[time, value, inTangent, outTangent]</c>, e.g. <c>[[0, 0], [0.5, 0.6], [1, 0]]</c>.
/// </summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] _keys;
    readonly float[] _in, _out;

    /// <summary>A curve through the keys, in time order.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException($"curve keys need finite time and value, got {k}", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
        _in = new float[_keys.Length];
        _out = new float[_keys.Length];
        for (int i = 0; i < _keys.Length; i++)
        {
            float auto = AutoTangent(i);
            _in[i] = float.IsNaN(_keys[i].InTangent) ? auto : _keys[i].InTangent;
            _out[i] = float.IsNaN(_keys[i].OutTangent) ? auto : _keys[i].OutTangent;
        }
    }

    /// <summary>The keys, in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A curve that is <paramref name="value"/> at every time.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    float AutoTangent(int i)
    {
        int n = _keys.Length;
        if (n < 2) return 0f;
        // ends and local peaks stay flat so a hop curve does not overshoot its keys
        if (i == 0 || i == n - 1) return Slope(i == 0 ? 0 : n - 2);
        float a = Slope(i - 1), b = Slope(i);
        return a * b <= 0f ? 0f : (a + b) * 0.5f;
    }

    float Slope(int i)
    {
        float dt = _keys[i + 1].Time - _keys[i].Time;
        return dt <= 0f ? 0f : (_keys[i + 1].Value - _keys[i].Value) / dt;
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int n = _keys.Length;
        if (n == 0) return 0f;
        if (float.IsNaN(time) || time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;
        int i = 0;
        while (time > _keys[i + 1].Time) i++;
        var a = _keys[i];
        var b = _keys[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * dt * _out[i]
             + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * dt * _in[i + 1];
    }

    /// <summary>Reads the content form (see the class summary).</summary>
    public static AnimationCurve FromContent(JsonElement v, ContentPlace at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Error("a curve must be an array of [time, value] keys");
        var keys = new List<Keyframe>();
        int i = 0;
        foreach (var k in v.EnumerateArray())
        {
            var place = at.At(i++);
            if (k.ValueKind != JsonValueKind.Array || (k.GetArrayLength() != 2 && k.GetArrayLength() != 4))
                throw place.Error("a curve key must be [time, value] or [time, value, inTangent, outTangent]");
            var f = new float[k.GetArrayLength()];
            int j = 0;
            foreach (var e in k.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle())) throw place.At(j).Error("must be a finite number");
                f[j++] = e.GetSingle();
            }
            keys.Add(f.Length == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]));
        }
        return new AnimationCurve(keys.ToArray());
    }
}
