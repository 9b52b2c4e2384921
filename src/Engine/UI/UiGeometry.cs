namespace Roombreak.Engine;

/// <summary>Convex polygons for UI shapes and their fills, in an element's own space (counter-clockwise, y up).</summary>
internal static class UiGeometry
{
    const int C_ELLIPSE_SEGMENTS = 40;
    const float C_CORNER_SEGMENT_PIXELS = 3f;

    public static void Shape(UiImageShape shape, UiRect r, float cornerRadius, List<Vector2> into)
    {
        into.Clear();
        if (r.Width <= 0f || r.Height <= 0f) return;
        switch (shape)
        {
            case UiImageShape.Ellipse:
            {
                Vector2 c = r.Center, h = r.Size * 0.5f;
                for (int i = 0; i < C_ELLIPSE_SEGMENTS; i++)
                {
                    float a = i * MathF.Tau / C_ELLIPSE_SEGMENTS;
                    into.Add(c + new Vector2(MathF.Cos(a) * h.X, MathF.Sin(a) * h.Y));
                }
                break;
            }
            case UiImageShape.Triangle:
                // points along +x, so an arrow turned by an angle points that way
                into.Add(new Vector2(r.XMin, r.YMin));
                into.Add(new Vector2(r.XMax, r.Y + r.Height * 0.5f));
                into.Add(new Vector2(r.XMin, r.YMax));
                break;
            default:
            {
                float rad = MathF.Min(cornerRadius, MathF.Min(r.Width, r.Height) * 0.5f);
                if (rad <= 0.01f)
                {
                    into.Add(new Vector2(r.XMin, r.YMin));
                    into.Add(new Vector2(r.XMax, r.YMin));
                    into.Add(new Vector2(r.XMax, r.YMax));
                    into.Add(new Vector2(r.XMin, r.YMax));
                    break;
                }
                int seg = Math.Clamp((int)MathF.Ceiling(rad * MathF.PI * 0.5f / C_CORNER_SEGMENT_PIXELS), 2, 16);
                Corner(into, new Vector2(r.XMax - rad, r.YMin + rad), rad, -90f, seg);
                Corner(into, new Vector2(r.XMax - rad, r.YMax - rad), rad, 0f, seg);
                Corner(into, new Vector2(r.XMin + rad, r.YMax - rad), rad, 90f, seg);
                Corner(into, new Vector2(r.XMin + rad, r.YMin + rad), rad, 180f, seg);
                break;
            }
        }
    }

    static void Corner(List<Vector2> into, Vector2 c, float rad, float startDeg, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = (startDeg + 90f * i / seg) * MathUtil.Deg2Rad;
            into.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad);
        }
    }

    /// <summary>Keeps the part of a convex polygon where dot(normal, p) ≥ offset.</summary>
    public static void ClipHalfPlane(List<Vector2> poly, Vector2 normal, float offset, List<Vector2> scratch)
    {
        scratch.Clear();
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % n];
            float da = Vector2.Dot(normal, a) - offset, db = Vector2.Dot(normal, b) - offset;
            if (da >= 0f) scratch.Add(a);
            if ((da >= 0f) != (db >= 0f))
            {
                float t = da / (da - db);
                scratch.Add(a + (b - a) * t);
            }
        }
        poly.Clear();
        poly.AddRange(scratch);
    }

    /// <summary>
    /// Cuts the shape polygon down to the filled part. Horizontal and vertical fills keep a band
    /// from the origin edge; a radial fill keeps a pie slice around the centre, measured as if the
    /// rectangle were square. Returns one or two convex pieces (a radial fill past half is two).
    /// </summary>
    public static int Fill(List<Vector2> shape, UiRect r, UiFillMethod method, UiFillOrigin origin, bool clockwise, float amount,
        List<Vector2> pieceA, List<Vector2> pieceB, List<Vector2> scratch)
    {
        pieceA.Clear();
        pieceB.Clear();
        if (shape.Count < 3 || amount <= 0f) return 0;
        pieceA.AddRange(shape);
        if (method == UiFillMethod.None || amount >= 1f) return 1;
        switch (method)
        {
            case UiFillMethod.Horizontal:
                if (origin == UiFillOrigin.Right) ClipHalfPlane(pieceA, new Vector2(1, 0), r.XMax - r.Width * amount, scratch);
                else ClipHalfPlane(pieceA, new Vector2(-1, 0), -(r.XMin + r.Width * amount), scratch);
                return pieceA.Count >= 3 ? 1 : 0;
            case UiFillMethod.Vertical:
                if (origin == UiFillOrigin.Top) ClipHalfPlane(pieceA, new Vector2(0, 1), r.YMax - r.Height * amount, scratch);
                else ClipHalfPlane(pieceA, new Vector2(0, -1), -(r.YMin + r.Height * amount), scratch);
                return pieceA.Count >= 3 ? 1 : 0;
        }

        // Radial: work in a square space centred on the rectangle so angles are fractions of the turn.
        Vector2 c = r.Center, half = r.Size * 0.5f;
        for (int i = 0; i < pieceA.Count; i++) pieceA[i] = (pieceA[i] - c) / half;
        pieceB.AddRange(pieceA);
        float start = origin switch
        {
            UiFillOrigin.Right => 0f,
            UiFillOrigin.Bottom => 270f,
            UiFillOrigin.Left => 180f,
            _ => 90f, // the top

        };
        float sweep = 360f * amount;
        // a counter-clockwise slice [from, from + sweep]
        float from = clockwise ? start - sweep : start;
        int pieces;
        if (sweep <= 180f)
        {
            Wedge(pieceA, from, sweep, scratch);
            pieceB.Clear();
            pieces = 1;
        }
        else
        {
            Wedge(pieceA, from, 180f, scratch);
            Wedge(pieceB, from + 180f, sweep - 180f, scratch);
            pieces = 2;
        }
        for (int i = 0; i < pieceA.Count; i++) pieceA[i] = c + pieceA[i] * half;
        for (int i = 0; i < pieceB.Count; i++) pieceB[i] = c + pieceB[i] * half;
        if (pieceB.Count < 3) { pieceB.Clear(); pieces = Math.Min(pieces, 1); }
        if (pieceA.Count < 3)
        {
            pieceA.Clear();
            if (pieceB.Count >= 3) { pieceA.AddRange(pieceB); pieceB.Clear(); return 1; }
            return 0;
        }
        return pieces;
    }

    // Keeps the slice between the rays at angle `from` and `from + sweep` (sweep ≤ 180, degrees, CCW).
    static void Wedge(List<Vector2> poly, float from, float sweep, List<Vector2> scratch)
    {
        float a0 = from * MathUtil.Deg2Rad, a1 = (from + sweep) * MathUtil.Deg2Rad;
        Vector2 d0 = new(MathF.Cos(a0), MathF.Sin(a0)), d1 = new(MathF.Cos(a1), MathF.Sin(a1));
        // left of d0: cross(d0, p) ≥ 0 ⇔ dot((-d0.y, d0.x), p) ≥ 0; right of d1 likewise
        ClipHalfPlane(poly, new Vector2(-d0.Y, d0.X), 0f, scratch);
        ClipHalfPlane(poly, new Vector2(d1.Y, -d1.X), 0f, scratch);
    }

    /// <summary>Signed area (positive: counter-clockwise).</summary>
    public static float Area(List<Vector2> poly)
    {
        float a = 0f;
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % poly.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }
}
