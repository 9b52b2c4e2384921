namespace Roombreak.Engine;

/// <summary>
/// A pressable element: tints its target image while held and raises <see cref="OnClick"/> when
/// pressed and released over it. Needs a raycast target on its object or a child.
/// </summary>
public sealed class UiButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    bool _interactable = true;
    bool _held;

    /// <summary>Raised on each click while the button is interactable.</summary>
    public GameEvent OnClick { get; set; } = new();

    /// <summary>The image tinted; its own object's graphic when not set.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    /// <summary>The tint of the target graphic at rest.</summary>
    public Color NormalTint { get; set; } = Color.White;
    /// <summary>The tint while the button is held.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    /// <summary>The tint while the button is not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Played once on each click (a sound name, as content names it).</summary>
    public AudioClip? PressSound { get; set; }

    /// <summary>False: the button takes no clicks and shows the disabled tint.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) _held = false; ApplyTint(); }
    }

    /// <summary>True while a press on the button is held.</summary>
    public bool IsPressed => _held;

    UiGraphic? Target => TargetGraphic ?? GetComponent<UiGraphic>();

    /// <summary>Starts a press.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable) return;
        _held = true;
        ApplyTint();
    }

    /// <summary>Ends a press.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        _held = false;
        ApplyTint();
    }

    /// <summary>Clicks: plays the press sound and raises <see cref="OnClick"/>.</summary>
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

    /// <summary>Shows the tint of its state.</summary>
    protected internal override void OnEnable() => ApplyTint();

    /// <summary>Ends a press under way.</summary>
    protected internal override void OnDisable()
    {
        _held = false;
        ApplyTint();
    }
}
