namespace Roombreak.Engine;

/// <summary>
/// Something a canvas draws: an image or a text. Its colour carries the alpha that faders change;
/// <see cref="Tint"/> is multiplied on top (buttons use it), so the two never fight.
/// </summary>
public abstract class UiGraphic : Component
{
    Color _color = Color.White;
    RectTransform? _rect;

    /// <summary>The graphic's colour (the tint of a sprite).</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Multiplied with <see cref="Color"/> when drawn.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (and so block the elements under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color = _color.WithAlpha(value);
    }

    /// <summary>The graphic's rectangle (added when missing).</summary>
    public RectTransform RectTransform => _rect is { IsDestroyed: false } r ? r : _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The colour as drawn.</summary>
    public Color DrawColor => _color * Tint;

    /// <summary>Adds this element's triangles or text to the draw list.</summary>
    internal abstract void Emit(UiDrawList list);

    /// <summary>Makes sure the graphic has a rectangle.</summary>
    protected internal override void Awake()
    {
        _ = RectTransform;
    }

    /// <summary>Shown again: the canvas draws it.</summary>
    protected internal override void OnEnable() => UiSystem.GraphicsChanged();
    /// <summary>Hidden or removed: the canvas no longer draws it.</summary>
    protected internal override void OnDisable() => UiSystem.GraphicsChanged();
}
