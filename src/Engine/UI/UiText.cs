namespace Roombreak.Engine;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top left.</summary>
    UpperLeft,
    /// <summary>Top middle.</summary>
    UpperCenter,
    /// <summary>Top right.</summary>
    UpperRight,
    /// <summary>Middle left.</summary>
    MiddleLeft,
    /// <summary>The middle.</summary>
    MiddleCenter,
    /// <summary>Middle right.</summary>
    MiddleRight,
    /// <summary>Bottom left.</summary>
    LowerLeft,
    /// <summary>Bottom middle.</summary>
    LowerCenter,
    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>Measures one line of text. The backend installs one that knows its fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in the same units as <paramref name="fontSize"/>.</summary>
    float MeasureWidth(string line, float fontSize, bool bold);
}

/// <summary>A font-free estimate of a bold sans-serif (headless runs, and before fonts load).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>The line's width in pixels at that size.</summary>
    public float MeasureWidth(string line, float fontSize, bool bold)
    {
        float em = 0f;
        foreach (char ch in line)
        {
            em += ch switch
            {
                ' ' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.32f,
                'i' or 'l' or 'j' or 'I' or 'f' or 't' or 'r' => 0.4f,
                'm' or 'w' or 'M' or 'W' => 0.95f,
                >= 'A' and <= 'Z' => 0.72f,
                >= '0' and <= '9' => 0.7f,
                _ => 0.62f,
            };
        }
        return em * fontSize * (bold ? 1f : 0.93f);
    }
}

/// <summary>
/// A text in its rectangle: font size in UI units, colour, alignment, bold and an optional outline.
/// Lines break only at '\n'.
/// </summary>
public sealed class UiText : UiGraphic
{
    static ITextMeasurer s_measurer = new ApproximateTextMeasurer();
    float _fontSize = 32f;
    string _text = "";
    // the lines and their widths, kept until the text, size, face or measurer changes (drawn every frame)
    string[]? _lines;
    float[] _widths = Array.Empty<float>();
    float _widthsSize;
    bool _widthsBold;
    ITextMeasurer? _widthsMeasurer;

    static UiText() => EngineReset.Register(ResetMeasurer);

    /// <summary>The measurer layout uses (the backend replaces the estimate once its fonts are loaded).</summary>
    public static ITextMeasurer Measurer
    {
        get => s_measurer;
        set => s_measurer = value ?? throw new ArgumentNullException(nameof(value));
    }

    static void ResetMeasurer() => s_measurer = new ApproximateTextMeasurer();

    /// <summary>The text shown; lines break at newlines.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text)) return;
            _text = value;
            _lines = null;
            _widthsMeasurer = null;
        }
    }

    string[] Lines => _lines ??= _text.Split('\n');

    float[] LineWidths()
    {
        var lines = Lines;
        if (_widthsMeasurer == s_measurer && _widthsSize == _fontSize && _widthsBold == Bold && _widths.Length == lines.Length) return _widths;
        if (_widths.Length != lines.Length) _widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++) _widths[i] = s_measurer.MeasureWidth(lines[i], _fontSize, Bold);
        _widthsMeasurer = s_measurer;
        _widthsSize = _fontSize;
        _widthsBold = Bold;
        return _widths;
    }

    /// <summary>The text's size in units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value > 0f && float.IsFinite(value) ? value : throw new ArgumentException($"FontSize must be > 0, got {value}", nameof(value));
    }

    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>True for the bold face.</summary>
    public bool Bold { get; set; } = true;

    /// <summary>Distance between line tops, as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Outline thickness in UI units (0: none).</summary>
    public float OutlineWidth { get; set; }
    /// <summary>The outline's colour.</summary>
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>A text that lets the pointer through.</summary>
    public UiText() => RaycastTarget = false;

    /// <summary>The size the text needs, in UI units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            float w = 0f;
            var widths = LineWidths();
            foreach (float lw in widths) w = MathF.Max(w, lw);
            return new Vector2(w, _fontSize + (widths.Length - 1) * _fontSize * LineSpacing);
        }
    }

    internal override void Emit(UiDrawList list)
    {
        if (_text.Length == 0) return;
        Color color = DrawColor;
        if (color.A <= 0f) return;
        UiRect r = RectTransform.Rect;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        // size and turn on screen, from where the element's pivot and unit axes land
        if (!list.ToScreen(Vector3.Transform(Vector3.Zero, m), out var pivot)) return;
        list.ToScreen(Vector3.Transform(Vector3.UnitX, m), out var rightEnd);
        list.ToScreen(Vector3.Transform(Vector3.UnitY, m), out var upEnd);
        Vector2 right = rightEnd - pivot, up = upEnd - pivot;
        float scale = up.Length();
        float rotation = MathF.Atan2(right.Y, right.X) * MathUtil.Rad2Deg;
        string[] lines = Lines;
        float[] widths = LineWidths();
        float step = _fontSize * LineSpacing;
        float blockHeight = _fontSize + (lines.Length - 1) * step;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Center.Y + blockHeight * 0.5f,
            _ => r.YMin + blockHeight,
        };
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            float w = widths[i];
            float x = col switch { 0 => r.XMin, 1 => r.Center.X - w * 0.5f, _ => r.XMax - w };
            if (!list.ToScreen(Vector3.Transform(new Vector3(x, top - i * step, 0f), m), out var o)) continue;
            list.AddText(new UiDrawCommand
            {
                Source = this, Text = line, Origin = o, FontSize = _fontSize * scale, Bold = Bold,
                Color = color, Rotation = rotation, OutlineWidth = OutlineWidth * scale,
                OutlineColor = OutlineColor with { A = OutlineColor.A * color.A },
            });
        }
    }
}
