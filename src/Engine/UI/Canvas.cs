namespace Roombreak.Engine;

/// <summary>How a screen canvas's units map to screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One UI unit is one screen pixel.</summary>
    ConstantPixelSize,
    /// <summary>UI units scale with the screen height so the layout looks the same at any window size.</summary>
    ScaleWithScreenHeight,
}

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Covers the screen; units are pixels (or scaled pixels).</summary>
    ScreenSpace,
    /// <summary>
    /// Placed in the world by its transform (health bars over characters): drawn over the 3D
    /// picture where the main camera sees it, sized by its own rectangle; takes no pointer input.
    /// </summary>
    WorldSpace,
}

/// <summary>
/// The root of a piece of interface drawn over the 3D picture in screen pixels (origin bottom-left,
/// y up). Canvases draw by <see cref="SortOrder"/> (then in the order they were enabled), and the
/// elements of one canvas in hierarchy order, parents before children. The canvas object's layer
/// lets a pass draw only some canvases (for example the "TutorialUI" layer).
/// </summary>
public sealed class Canvas : Component
{
    int _sortOrder;
    float _referenceHeight = 720f;
    internal long EnableSerial;
    // Room made with the canvas: its first collection comes with the level's first frames.
    internal readonly List<UiGraphic> Graphics = new(64);
    internal int GraphicsVersion = -1;
    CanvasRenderMode _renderMode;
    CanvasScaleMode _scaleMode = CanvasScaleMode.ConstantPixelSize;
    (Vector3, Quaternion, Vector3)? _authoredPose;

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set { _sortOrder = value; UiSystem.MarkOrderDirty(); }
    }

    /// <summary>Where the canvas is drawn.</summary>
    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            UiSystem.MarkLayoutDirty();
            // a canvas made in code wakes as a screen canvas: give it back the pose it was built with
            if (value == CanvasRenderMode.WorldSpace && _authoredPose is var (p, r, sc))
            {
                Transform.SetLocalPositionAndRotation(p, r);
                Transform.LocalScale = sc;
            }
            if (SceneObject != null) FitToScreen();
        }
    }

    /// <summary>How the canvas's units map to screen pixels.</summary>
    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set
        {
            if (_scaleMode != value) UiSystem.MarkLayoutDirty();
            _scaleMode = value;
        }
    }

    /// <summary>Screen height at which one UI unit is one pixel (<see cref="CanvasScaleMode.ScaleWithScreenHeight"/>).</summary>
    public float ReferenceHeight
    {
        get => _referenceHeight;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentException($"ReferenceHeight must be > 0, got {value}", nameof(value));
            if (_referenceHeight != value) UiSystem.MarkLayoutDirty();
            _referenceHeight = value;
        }
    }

    /// <summary>Pixels per UI unit.</summary>
    public float ScaleFactor => ScaleMode == CanvasScaleMode.ScaleWithScreenHeight ? Input.ScreenHeight / _referenceHeight : 1f;

    /// <summary>Whether the pointer can hit elements of this canvas (never for a world-space canvas).</summary>
    public bool ReceivesPointer { get; set; } = true;

    /// <summary>True for a canvas placed in the world.</summary>
    public bool IsWorldSpace => RenderMode == CanvasRenderMode.WorldSpace;

    /// <summary>The canvas's rectangle (added when missing).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The object's layer: cameras that draw it draw the canvas.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Sets the canvas's own rectangle to cover the screen.</summary>
    internal void FitToScreen()
    {
        var rt = RectTransform;
        rt.IsWorldCanvasRoot = IsWorldSpace;
        if (IsWorldSpace)
        {
            // sized by its own rectangle, placed by its transform
            rt.IsCanvasRoot = true;
            rt.CanvasSize = rt.SizeDelta;
            return;
        }
        float s = ScaleFactor;
        var screen = new Vector2(Input.ScreenWidth, Input.ScreenHeight);
        rt.IsCanvasRoot = true;
        rt.CanvasSize = screen / s;
        Vector2 pivot = rt.Pivot;
        var t = Transform;
        _authoredPose ??= (t.LocalPosition, t.LocalRotation, t.LocalScale);
        var scale = new Vector3(s, s, 1f);
        if (t.LocalScale != scale && t.Parent == null) t.LocalScale = scale;
        var pos = new Vector3(screen * pivot, 0f);
        if (t.Position != pos) t.Position = pos;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
    }

    /// <summary>Fits the canvas to the screen.</summary>
    protected internal override void Awake() => FitToScreen();
    /// <summary>Joins the canvases drawn.</summary>
    protected internal override void OnEnable() => UiSystem.Add(this);
    /// <summary>Leaves the canvases drawn.</summary>
    protected internal override void OnDisable() => UiSystem.Remove(this);
}
