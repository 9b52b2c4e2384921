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
    // Layout runs only when something it depends on changed: a full pass after a change of
    // structure, rectangles, rows, canvases or the screen; after a transform write on an element,
    // that element alone (and the row that places it).
    static bool s_layoutDirty = true, s_inLayout;
    static int s_laidOutWidth = -1, s_laidOutHeight = -1;
    static readonly List<RectTransform> s_moved = new();

    /// <summary>Full layout passes so far (a steady interface adds none).</summary>
    internal static int FullLayouts { get; private set; }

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
        MarkLayoutDirty();
        if (s_canvases.Contains(c)) return;
        c.EnableSerial = ++s_serial;
        s_canvases.Add(c);
        s_orderDirty = true;
    }

    internal static void Remove(Canvas c)
    {
        MarkLayoutDirty();
        s_canvases.Remove(c);
    }

    internal static void MarkOrderDirty() => s_orderDirty = true;

    /// <summary>Something a full layout depends on changed (changes the layout itself makes do not count).</summary>
    internal static void MarkLayoutDirty()
    {
        s_structure++;
        if (!s_inLayout) s_layoutDirty = true;
    }

    // Bumps on every change of what the canvases hold or show; each canvas keeps its graphics until then.
    static int s_structure;

    /// <summary>A graphic was switched on or off.</summary>
    internal static void GraphicsChanged() => s_structure++;

    static List<UiGraphic> GraphicsOf(Canvas canvas)
    {
        if (canvas.GraphicsVersion != s_structure)
        {
            CollectGraphics(canvas, canvas.Graphics);
            canvas.GraphicsVersion = s_structure;
        }
        return canvas.Graphics;
    }

    /// <summary>Code wrote an element's transform: the layout takes it in (and a row puts it back) at the next pass.</summary>
    internal static void ElementMoved(RectTransform rt, bool byParent)
    {
        if (s_inLayout) return;
        if (rt.IsCanvasRoot)
        {
            // a screen canvas is held to the screen; a world canvas goes where it is put
            if (!rt.IsWorldCanvasRoot) s_layoutDirty = true;
            return;
        }
        if (byParent || s_layoutDirty || rt.QueuedMove) return;
        rt.QueuedMove = true;
        s_moved.Add(rt);
    }

    /// <summary>
    /// Lays out every canvas for the current screen size when anything the layout depends on
    /// changed since the last pass (the event system and the backend call this each frame).
    /// </summary>
    public static void Layout()
    {
        if (Input.ScreenWidth != s_laidOutWidth || Input.ScreenHeight != s_laidOutHeight) s_layoutDirty = true;
        if (!s_layoutDirty && s_moved.Count == 0) return;
        s_inLayout = true;
        try
        {
            if (s_layoutDirty)
            {
                foreach (var c in Canvases)
                {
                    c.FitToScreen();
                    LayoutTree(c.Transform, c);
                }
                s_layoutDirty = false;
                s_laidOutWidth = Input.ScreenWidth;
                s_laidOutHeight = Input.ScreenHeight;
                FullLayouts++;
            }
            else
            {
                foreach (var rt in s_moved) LayoutMoved(rt);
            }
        }
        finally
        {
            s_inLayout = false;
            foreach (var rt in s_moved) rt.QueuedMove = false;
            s_moved.Clear();
        }
    }

    // What the full pass does for one element whose transform was written.
    static void LayoutMoved(RectTransform rt)
    {
        if (rt.IsDestroyed || rt.SceneObject.IsDestroyed) return;
        // the full pass reaches it only from a live canvas through active objects
        for (Transform? t = rt.Transform; ; t = t.Parent)
        {
            if (t == null || !t.SceneObject.ActiveSelf) return;
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) break;
        }
        var parent = rt.Transform.Parent;
        if (parent != null && parent.SceneObject.GetComponent<UiRowLayout>() is { IsActiveAndEnabled: true } row) row.Arrange();
        rt.Sync();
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
            var graphics = GraphicsOf(canvas);
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (g.RaycastTarget && g.RectTransform.Contains(screenPoint)) return g;
            }
        }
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
            // a snapshot: a graphic's drawing should not change the hierarchy, but must not break the walk if it does
            s_graphics.Clear();
            s_graphics.AddRange(GraphicsOf(canvas));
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
        foreach (var rt in s_moved) rt.QueuedMove = false;
        s_moved.Clear();
        s_layoutDirty = true;
        s_inLayout = false;
        s_structure++;
        s_laidOutWidth = s_laidOutHeight = -1;
    }
}
