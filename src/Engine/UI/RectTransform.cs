namespace Roombreak.Engine;

/// <summary>A rectangle: position and size in parent-local units, x then y.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>The left edge.</summary>
    public float XMin => X;
    /// <summary>The bottom edge.</summary>
    public float YMin => Y;
    /// <summary>The right edge.</summary>
    public float XMax => X + Width;
    /// <summary>The top edge.</summary>
    public float YMax => Y + Height;
    /// <summary>The bottom left corner.</summary>
    public Vector2 Min => new(X, Y);
    /// <summary>The top right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);
    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);
    /// <summary>The middle.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Minimum edges included, maximum edges excluded.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The rectangle between two corners.</summary>
    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. Anchors are fractions of the
/// parent's rectangle; the element's pivot sits at the anchor reference point plus
/// <see cref="AnchoredPosition"/>, and its size is the anchors' span plus <see cref="SizeDelta"/>.
/// The object's <see cref="Transform"/> carries the result (local position = the pivot relative to
/// the parent's pivot), so rotation and scale come from the transform and, on a canvas, setting
/// <c>Transform.Position</c> to a screen point moves the element there; the anchored position
/// follows such writes.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    Vector2 _sizeDelta = new(100f, 100f);
    Vector2 _anchoredPosition;
    Vector3 _written;
    Transform? _writtenParent;
    bool _hasWritten;

    // Set by a canvas on its own object: the size is the screen's, the transform is driven.
    internal bool IsCanvasRoot, IsWorldCanvasRoot;
    internal Vector2 CanvasSize;
    internal bool QueuedMove;
    // the parent's rectangle and the object's own canvas, looked up again after the hierarchy changed
    int _lookedUpAt = -1;
    RectTransform? _parentRect;
    Canvas? _ownCanvas;

    /// <summary>The lower left anchor, as fractions (0..1) of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { Pull(); Changed(_anchorMin, _anchorMin = CheckedFraction(value, nameof(AnchorMin))); Push(); } }
    /// <summary>The upper right anchor, as fractions (0..1) of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { Pull(); Changed(_anchorMax, _anchorMax = CheckedFraction(value, nameof(AnchorMax))); Push(); } }

    /// <summary>The point the element turns and scales about, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot { get => _pivot; set { Pull(); Changed(_pivot, _pivot = Checked(value, nameof(Pivot))); Push(); } }

    /// <summary>Size beyond the anchors' span (with both anchors equal: the size itself).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            Pull();
            Changed(_sizeDelta, _sizeDelta = Checked(value, nameof(SizeDelta)));
            if (IsCanvasRoot && GetComponent<Canvas>() is { IsWorldSpace: true }) CanvasSize = _sizeDelta;
            Push();
        }
    }

    /// <summary>Where the pivot sits from the anchors' reference point, in units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Pull(); return _anchoredPosition; }
        set { Changed(_anchoredPosition, _anchoredPosition = Checked(value, nameof(AnchoredPosition))); Push(); }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Pull();
        Changed(_anchorMin, _anchorMin = CheckedFraction(min, nameof(min)));
        Changed(_anchorMax, _anchorMax = CheckedFraction(max, nameof(max)));
        Push();
    }

    /// <summary>The element's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (!IsCanvasRoot && SceneObject != null && OwnCanvas is { } canvas) canvas.FitToScreen(); // asked before the canvas woke
            return IsCanvasRoot ? CanvasSize : ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle's width in units.</summary>
    public float Width => Size.X;
    /// <summary>The rectangle's height in units.</summary>
    public float Height => Size.Y;

    /// <summary>The rectangle in the element's own space (origin at the pivot).</summary>
    public UiRect Rect
    {
        get
        {
            Vector2 s = Size;
            return new UiRect(-s.X * _pivot.X, -s.Y * _pivot.Y, s.X, s.Y);
        }
    }

    /// <summary>Changes the size along one axis (0 = x, 1 = y) keeping the anchors.</summary>
    public void SetSize(int axis, float size)
    {
        if (axis is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(axis), axis, "axis is 0 (x) or 1 (y)");
        if (!float.IsFinite(size)) throw new ArgumentException($"size must be finite, got {size}", nameof(size));
        Vector2 span = ParentSize() * (_anchorMax - _anchorMin);
        Vector2 d = _sizeDelta;
        if (axis == 0) d.X = size - span.X; else d.Y = size - span.Y;
        SizeDelta = d;
    }

    /// <summary>Makes the rectangle this wide, whatever its anchors.</summary>
    public void SetWidth(float width) => SetSize(0, width);
    /// <summary>Makes the rectangle this high, whatever its anchors.</summary>
    public void SetHeight(float height) => SetSize(1, height);

    /// <summary>The parent element's rectangle, if the parent is a UI element.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            LookUp();
            return _parentRect;
        }
    }

    Canvas? OwnCanvas
    {
        get
        {
            LookUp();
            return _ownCanvas;
        }
    }

    void LookUp()
    {
        if (_lookedUpAt == SceneManager.HierarchyVersion && _parentRect is not { IsDestroyed: true } && _ownCanvas is not { IsDestroyed: true }) return;
        _parentRect = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        _ownCanvas = GetComponent<Canvas>();
        _lookedUpAt = SceneManager.HierarchyVersion;
    }

    /// <summary>The four corners in world (on a canvas: screen) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        SyncChain();
        UiRect r = Rect;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        corners[0] = Project(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Project(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Project(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Project(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The axis-aligned bounds of the element in world (on a canvas: screen) space.</summary>
    public UiRect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a world (screen) point lies inside the rectangle, rotation included.</summary>
    public bool Contains(Vector2 worldPoint)
    {
        SyncChain();
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv)) return false;
        Vector3 local = Vector3.Transform(new Vector3(worldPoint, 0f), inv);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    static Vector2 Project(Vector2 p, Matrix4x4 m)
    {
        Vector3 w = Vector3.Transform(new Vector3(p, 0f), m);
        return new Vector2(w.X, w.Y);
    }

    Vector2 ParentSize()
    {
        var parent = ParentRect;
        if (parent != null) return parent.Size;
        return new Vector2(Input.ScreenWidth, Input.ScreenHeight);
    }

    // The parent's rectangle minimum in the parent's own space; a parent that is no UI element
    // counts as the screen with its origin at the corner.
    Vector2 ParentMin()
    {
        var parent = ParentRect;
        return parent != null ? parent.Rect.Min : Vector2.Zero;
    }

    Vector2 AnchorReference()
    {
        Vector2 span = _anchorMax - _anchorMin;
        return ParentMin() + ParentSize() * (_anchorMin + span * _pivot);
    }

    // Someone moved the transform (a screen position assigned, a re-parent): the anchored
    // position follows it. Under a new parent the local position is what counts.
    void Pull()
    {
        if (SceneObject == null) return;
        Transform.UiRect = this;
        if (IsCanvasRoot) return;
        Vector3 local = Transform.LocalPosition;
        if (!_hasWritten)
        {
            if (local == Vector3.Zero) return;
        }
        else if (local.X == _written.X && local.Y == _written.Y && Transform.Parent == _writtenParent)
        {
            return;
        }
        _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
        _written = local;
        _writtenParent = Transform.Parent;
        _hasWritten = true;
    }

    void Push()
    {
        if (SceneObject == null) return;
        Transform.UiRect = this;
        if (IsCanvasRoot) return;
        Vector2 p = AnchorReference() + _anchoredPosition;
        Vector3 local = new(p, Transform.LocalPosition.Z);
        _written = local;
        _writtenParent = Transform.Parent;
        _hasWritten = true;
        if (Transform.LocalPosition != local) Transform.LocalPosition = local;
    }

    /// <summary>Brings the transform in line with the anchors after the parent may have changed size.</summary>
    internal void Sync()
    {
        Pull();
        Push();
    }

    void SyncChain()
    {
        ParentRect?.SyncChain();
        Sync();
    }

    /// <summary>Lays the rectangle out in its parent.</summary>
    protected internal override void Awake()
    {
        Pull();
    }

    /// <summary>An element shown or added: the layout runs again.</summary>
    protected internal override void OnEnable()
    {
        Transform.UiRect = this;
        UiSystem.MarkLayoutDirty();
    }

    /// <summary>An element hidden or removed: the layout runs again.</summary>
    protected internal override void OnDisable() => UiSystem.MarkLayoutDirty();

    static void Changed(Vector2 before, Vector2 after)
    {
        if (before != after) UiSystem.MarkLayoutDirty();
    }

    static Vector2 Checked(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException($"{what} must be finite, got {v}", what);
        return v;
    }

    static Vector2 CheckedFraction(Vector2 v, string what)
    {
        Checked(v, what);
        if (v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f) throw new ArgumentException($"{what} must lie in 0..1, got {v}", what);
        return v;
    }
}
