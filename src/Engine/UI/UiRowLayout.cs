namespace Roombreak.Engine;

/// <summary>
/// Arranges the active children of its element left to right, each at its own size, with
/// spacing and padding; the row as a whole aligns inside the element (the weapon bar, the stage
/// marks). Children's anchors are set to the element's bottom-left corner.
/// </summary>
public sealed class UiRowLayout : Component
{
    float _spacing = 8f, _left, _right, _top, _bottom;
    TextAnchor _alignment = TextAnchor.MiddleCenter;
    bool _reverse;

    /// <summary>Units between children.</summary>
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    /// <summary>Units kept free at the left.</summary>
    public float PaddingLeft { get => _left; set => Set(ref _left, value); }
    /// <summary>Units kept free at the right.</summary>
    public float PaddingRight { get => _right; set => Set(ref _right, value); }
    /// <summary>Units kept free at the top.</summary>
    public float PaddingTop { get => _top; set => Set(ref _top, value); }
    /// <summary>Units kept free at the bottom.</summary>
    public float PaddingBottom { get => _bottom; set => Set(ref _bottom, value); }
    /// <summary>Where the row sits in the rectangle.</summary>
    public TextAnchor ChildAlignment { get => _alignment; set => Set(ref _alignment, value); }

    /// <summary>Reverses the order (first child at the right).</summary>
    public bool ReverseOrder { get => _reverse; set => Set(ref _reverse, value); }

    static void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value)) UiSystem.MarkLayoutDirty();
        field = value;
    }

    /// <summary>A row switched on arranges its children at the next layout.</summary>
    protected internal override void OnEnable() => UiSystem.MarkLayoutDirty();
    /// <summary>Switched off, it leaves them where they are.</summary>
    protected internal override void OnDisable() => UiSystem.MarkLayoutDirty();

    readonly List<RectTransform> _children = new();

    /// <summary>Places the children now (the layout pass calls this when something changed).</summary>
    public void Arrange()
    {
        var self = GetComponent<RectTransform>();
        if (self == null) return;
        _children.Clear();
        foreach (var t in Transform.Children)
            if (t.SceneObject.ActiveSelf && t.SceneObject.GetComponent<RectTransform>() is { } rt) _children.Add(rt);
        if (_children.Count == 0) return;
        if (ReverseOrder) _children.Reverse();

        Vector2 box = self.Size;
        float total = Spacing * (_children.Count - 1);
        foreach (var c in _children) total += c.Size.X;

        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float innerW = box.X - PaddingLeft - PaddingRight;
        float x = PaddingLeft + col switch { 0 => 0f, 1 => (innerW - total) * 0.5f, _ => innerW - total };
        float innerH = box.Y - PaddingTop - PaddingBottom;
        foreach (var c in _children)
        {
            Vector2 size = c.Size;
            float y = PaddingBottom + row switch { 0 => innerH - size.Y, 1 => (innerH - size.Y) * 0.5f, _ => 0f };
            if (c.AnchorMin != Vector2.Zero || c.AnchorMax != Vector2.Zero)
            {
                c.SetAnchors(Vector2.Zero, Vector2.Zero);
                c.SizeDelta = size;
            }
            c.AnchoredPosition = new Vector2(x + size.X * c.Pivot.X, y + size.Y * c.Pivot.Y);
            x += size.X + Spacing;
        }
    }
}
