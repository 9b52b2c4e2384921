using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Roombreak.Engine;

/// <summary>
/// A designer-tuned function of one variable: keys (time, value) joined by straight lines, or by
/// smooth S-shaped segments when <see cref="Smooth"/> is set. Before the first key and after the
/// last the end values hold. Content writes it as <c>[[t, v], ...]</c>, as a single number (a
/// constant), or as <c>{ "keys": [[t, v], ...], "smooth": true }</c>.
/// </summary>
public sealed class FloatCurve
{
    readonly Vector2[] _keys;

    public FloatCurve(params Vector2[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        for (int i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].X) || !float.IsFinite(keys[i].Y))
                throw new ArgumentException($"key {i} is not finite: {keys[i]}", nameof(keys));
            if (i > 0 && keys[i].X < keys[i - 1].X)
                throw new ArgumentException($"key {i} at time {keys[i].X} comes before key {i - 1} at {keys[i - 1].X}; keys go in time order", nameof(keys));
        }
        _keys = (Vector2[])keys.Clone();
    }

    /// <summary>A curve with the same value everywhere.</summary>
    public static FloatCurve Constant(float value) => new(new Vector2(0f, value));

    /// <summary>From (t0, v0) to (t1, v1) in a straight line.</summary>
    public static FloatCurve Linear(float t0, float v0, float t1, float v1) => new(new Vector2(t0, v0), new Vector2(t1, v1));

    public bool Smooth { get; init; }

    public IReadOnlyList<Vector2> Keys => _keys;

    /// <summary>The value at <paramref name="time"/>; 0 for a curve without keys, the first key's value for NaN.</summary>
    public float Evaluate(float time)
    {
        if (_keys.Length == 0) return 0f;
        if (float.IsNaN(time) || time <= _keys[0].X) return _keys[0].Y;
        if (time >= _keys[^1].X) return _keys[^1].Y;
        int i = 1;
        while (_keys[i].X < time) i++;
        Vector2 a = _keys[i - 1], b = _keys[i];
        float span = b.X - a.X;
        float f = span <= 0f ? 1f : (time - a.X) / span;
        if (Smooth) f = f * f * (3f - 2f * f);
        return a.Y + (b.Y - a.Y) * f;
    }

    public override string ToString() => $"FloatCurve({string.Join(", ", _keys.Select(k => $"[{k.X}, {k.Y}]"))}{(Smooth ? ", smooth" : "")})";

#pragma warning disable CA2255 // content must be able to read curves before any scene loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterConverter() => ValueReader.RegisterConverter(typeof(FloatCurve), Read);

    const string C_SHAPE = "a curve is a number, [[time, value], ...] or { \"keys\": [[time, value], ...], \"smooth\": true }";

    static FloatCurve Read(JsonElement v, ContentPlace at)
    {
        if (v.ValueKind == JsonValueKind.Number) return Constant(v.GetSingle());
        bool smooth = false;
        JsonElement keys = v;
        if (v.ValueKind == JsonValueKind.Object)
        {
            if (!v.TryGetProperty("keys", out keys)) throw at.Error(C_SHAPE);
            if (v.TryGetProperty("smooth", out var s))
            {
                if (s.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw at.At("smooth").Error("must be true or false");
                smooth = s.GetBoolean();
            }
            at = at.At("keys");
        }
        if (keys.ValueKind != JsonValueKind.Array) throw at.Error(C_SHAPE);
        var list = new Vector2[keys.GetArrayLength()];
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            var place = at.At(i);
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2
                || k[0].ValueKind != JsonValueKind.Number || k[1].ValueKind != JsonValueKind.Number)
                throw place.Error("a key is [time, value]");
            list[i] = new Vector2(k[0].GetSingle(), k[1].GetSingle());
            if (!float.IsFinite(list[i].X) || !float.IsFinite(list[i].Y)) throw place.Error("must be finite numbers");
            if (i > 0 && list[i].X < list[i - 1].X) throw place.Error($"time {list[i].X} comes before the previous key's {list[i - 1].X}; keys go in time order");
            i++;
        }
        return new FloatCurve(list) { Smooth = smooth };
    }
}
