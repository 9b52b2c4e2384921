namespace Roombreak.Engine;

/// <summary>
/// The live canvases, in draw order, and the passes over them: layout (rectangles follow the
/// screen size, rows arrange their children), hit tests for the pointer and the draw list.
/// </summary>
public static class UiSystem
{
    static readonly List<Canvas> s_canvases = new();
    static readonly List<UiGraphic> s_graphics = new();
    static bool s_orderDirty;
    static long s_serial;

    static UiSystem() => EngineReset.Register(Reset);

    /// <summary>Live canvases, lowest sort order first (drawn first), ties in enable order.</summary>
    public static ListView<Canvas> Canvases
    {
        get
        {
            if (s_orderDirty)
            {
                s_canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableSerial.CompareTo(b.EnableSerial));
                s_orderDirty = false;
            }
            return new(s_canvases);
        }
    }

    internal static void Add(Canvas c)
    {
        if (s_canvases.Contains(c)) return;
        c.EnableSerial = ++s_serial;
        s_canvases.Add(c);
        s_orderDirty = true;
    }

    internal static void Remove(Canvas c) => s_canvases.Remove(c);

    internal static void MarkOrderDirty() => s_orderDirty = true;

    /// <summary>Lays out every canvas for the current screen size (the event system and the backend call this each frame).</summary>
    public static void Layout()
    {
        foreach (var c in Canvases)
        {
            c.FitToScreen();
            LayoutTree(c.Transform, c);
        }
    }

    static void LayoutTree(Transform t, Canvas canvas)
    {
        var so = t.SceneObject;
        if (so.GetComponent<Canvas>() is { } own && own != canvas && own.IsActiveAndEnabled) return; // a nested canvas lays out itself
        so.GetComponent<RectTransform>()?.Sync();
        var row = so.GetComponent<UiRowLayout>();
        if (row != null && row.IsActiveAndEnabled) row.Arrange();
        foreach (var child in t.Children)
            if (child.SceneObject.ActiveSelf) LayoutTree(child, canvas);
    }

    /// <summary>The drawn elements of a canvas in draw order (parents before children, siblings in order).</summary>
    public static void CollectGraphics(Canvas canvas, List<UiGraphic> into)
    {
        into.Clear();
        if (!canvas.IsActiveAndEnabled) return;
        Collect(canvas.Transform, canvas, into);
    }

    static void Collect(Transform t, Canvas canvas, List<UiGraphic> into)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf) return;
        if (so.GetComponent<Canvas>() is { } own && own != canvas && own.IsActiveAndEnabled) return;
        foreach (var c in so.Components)
            if (c is UiGraphic g && g.IsActiveAndEnabled) into.Add(g);
        foreach (var child in t.Children) Collect(child, canvas, into);
    }

    /// <summary>
    /// The top-most raycast target under a screen point, or null: the highest canvas first, and
    /// within it the element drawn last.
    /// </summary>
    public static UiGraphic? Raycast(Vector2 screenPoint)
    {
        var canvases = Canvases;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.ReceivesPointer || canvas.IsWorldSpace) continue;
            CollectGraphics(canvas, s_graphics);
            for (int i = s_graphics.Count - 1; i >= 0; i--)
            {
                var g = s_graphics[i];
                if (g.RaycastTarget && g.RectTransform.Contains(screenPoint))
                {
                    s_graphics.Clear();
                    return g;
                }
            }
        }
        s_graphics.Clear();
        return null;
    }

    /// <summary>Fills <paramref name="list"/> with what the canvases on the given layers draw, back to front.</summary>
    public static void BuildDrawList(UiDrawList list, int layerMask = Layers.C_ALL)
    {
        list.Clear();
        Layout();
        foreach (var canvas in Canvases)
        {
            if ((layerMask & (1 << canvas.Layer)) == 0) continue;
            list.CurrentCanvas = canvas;
            list.WorldCamera = null;
            if (canvas.IsWorldSpace)
            {
                list.WorldCamera = Camera.Main;
                if (list.WorldCamera == null) continue;
            }
            CollectGraphics(canvas, s_graphics);
            foreach (var g in s_graphics)
            {
                try { g.Emit(list); }
                catch (Exception e) { Log.Exception(e, $"drawing {g}"); }
            }
        }
        s_graphics.Clear();
        list.WorldCamera = null;
    }

    /// <summary>Forgets every canvas and graphic.</summary>
    public static void Reset()
    {
        s_canvases.Clear();
        s_graphics.Clear();
        s_orderDirty = false;
        s_serial = 0;
    }
}
