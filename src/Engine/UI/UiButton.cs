namespace Roombreak.Engine;

/// <summary>
/// A pressable element: tints its target image while held and raises <see cref="OnClick"/> when
/// pressed and released over it. Needs a raycast target on its object or a child.
/// </summary>
public sealed class UiButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    bool _interactable = true;
    bool _held;

    public GameEvent OnClick { get; set; } = new();

    /// <summary>The image tinted; its own object's graphic when not set.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Played once on each click (a sound name, as content names it).</summary>
    public AudioClip? PressSound { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) _held = false; ApplyTint(); }
    }

    public bool IsPressed => _held;

    UiGraphic? Target => TargetGraphic ?? GetComponent<UiGraphic>();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable) return;
        _held = true;
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _held = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_interactable) return;
        Audio.PlayOneShot(PressSound);
        OnClick.Invoke();
    }

    void ApplyTint()
    {
        var g = Target;
        if (g != null) g.Tint = !_interactable ? DisabledTint : _held ? PressedTint : NormalTint;
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        _held = false;
        ApplyTint();
    }
}
