namespace Roombreak.Engine;

/// <summary>The outline of an image.</summary>
public enum UiImageShape
{
    /// <summary>The rectangle (corners rounded by the corner radius).</summary>
    Rectangle,
    /// <summary>The ellipse inside the rectangle.</summary>
    Ellipse,
    /// <summary>A triangle pointing along +x.</summary>
    Triangle,
}

/// <summary>How much of an image is drawn, for bars and gauges.</summary>
public enum UiFillMethod
{
    /// <summary>All of it.</summary>
    None,
    /// <summary>A part across.</summary>
    Horizontal,
    /// <summary>A part up or down.</summary>
    Vertical,
    /// <summary>A sweep around the centre.</summary>
    Radial360,
}

/// <summary>
/// The edge a horizontal or vertical fill grows from, or where a radial fill starts. Default is the
/// left edge, the bottom edge and the top respectively.
/// </summary>
public enum UiFillOrigin
{
    /// <summary>The left edge, the bottom edge or the top, as the fill goes.</summary>
    Default,
    /// <summary>From the left.</summary>
    Left,
    /// <summary>From the right.</summary>
    Right,
    /// <summary>From the bottom.</summary>
    Bottom,
    /// <summary>From the top.</summary>
    Top,
}

/// <summary>
/// A coloured shape, optionally textured with a sprite, that can show only part of itself: the
/// fill amount (0..1) cuts it horizontally, vertically or as a pie slice (gauges, stage marks).
/// </summary>
public sealed class UiImage : UiGraphic
{
    float _fillAmount = 1f;
    float _cornerRadius;

    [ThreadStatic] static List<Vector2>? t_shape, t_scratch;

    /// <summary>The picture drawn; a plain colour when none.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The image's outline.</summary>
    public UiImageShape Shape { get; set; } = UiImageShape.Rectangle;

    /// <summary>Rounded corners, in UI units (rectangles only).</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = float.IsFinite(value) ? MathF.Max(0f, value) : throw new ArgumentException($"CornerRadius must be finite, got {value}", nameof(value));
    }

    /// <summary>How the image fills (none: all of it).</summary>
    public UiFillMethod FillMethod { get; set; } = UiFillMethod.None;

    /// <summary>Horizontal: Left or Right; vertical: Bottom or Top; radial: where the slice starts.</summary>
    public UiFillOrigin FillOrigin { get; set; }

    /// <summary>Radial fills grow clockwise unless cleared.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The shown part, 0..1 (values outside are clamped; NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The filled part's convex pieces in the element's own space (one, or two for a radial fill past half).</summary>
    public int GetFillPolygons(List<Vector2> first, List<Vector2> second)
    {
        var shape = t_shape ??= new();
        var scratch = t_scratch ??= new();
        UiRect r = RectTransform.Rect;
        UiGeometry.Shape(Shape, r, _cornerRadius, shape);
        return UiGeometry.Fill(shape, r, FillMethod, FillOrigin, FillClockwise, _fillAmount, first, second, scratch);
    }

    // The outline and fill pieces in the element's own space, kept until the shape, rectangle or fill changes.
    readonly List<Vector2> _pieceA = new(), _pieceB = new();
    int _pieces = -1;
    (UiImageShape, UiRect, float, UiFillMethod, UiFillOrigin, bool, float) _piecesFor;

    internal override void Emit(UiDrawList list)
    {
        if (DrawColor.A <= 0f && Sprite == null) return;
        UiRect r = RectTransform.Rect;
        var key = (Shape, r, _cornerRadius, FillMethod, FillOrigin, FillClockwise, _fillAmount);
        if (_pieces < 0 || key != _piecesFor)
        {
            _pieces = GetFillPolygons(_pieceA, _pieceB);
            _piecesFor = key;
            _placedAt = -1;
        }
        int pieces = _pieces;
        if (pieces == 0) return;
        Color color = DrawColor;
        int first = list.Vertices.Count;
        // on a screen canvas the corners stay where they were while nothing above moved
        bool screen = list.WorldCamera == null;
        if (screen && _placedAt == Transform.Version && _placedColor == color)
        {
            list.Vertices.AddRange(_placed);
            list.AddTriangles(this, Sprite, first);
            return;
        }
        var a = _pieceA;
        var b = _pieceB;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        bool visible = Fan(list, a, r, m, color);
        if (pieces > 1) visible &= Fan(list, b, r, m, color);
        if (!visible) list.Vertices.RemoveRange(first, list.Vertices.Count - first); // behind a world canvas's camera
        if (screen)
        {
            _placed.Clear();
            for (int i = first; i < list.Vertices.Count; i++) _placed.Add(list.Vertices[i]);
            _placedAt = Transform.Version;
            _placedColor = color;
        }
        else _placedAt = -1;
        list.AddTriangles(this, Sprite, first);
    }

    readonly List<UiVertex> _placed = new();
    int _placedAt = -1;
    Color _placedColor;

    static bool Fan(UiDrawList list, List<Vector2> poly, UiRect r, Matrix4x4 m, Color color)
    {
        bool visible = true;
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            visible &= Vertex(list, poly[0], r, m, color);
            visible &= Vertex(list, poly[i], r, m, color);
            visible &= Vertex(list, poly[i + 1], r, m, color);
        }
        return visible;
    }

    static bool Vertex(UiDrawList list, Vector2 p, UiRect r, Matrix4x4 m, Color color)
    {
        bool inFront = list.ToScreen(Vector3.Transform(new Vector3(p, 0f), m), out var screen);
        Vector2 uv = new((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        list.Vertices.Add(new UiVertex(screen, uv, color));
        return inFront;
    }
}
