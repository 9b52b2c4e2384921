namespace Roombreak.Engine;

/// <summary>
/// A key that clicks this element: pressing <see cref="Key"/> (a name as <see cref="Input"/> has
/// it, "Space", "1" ...) makes the click a press and release at the middle of the element would,
/// through the event system, so whatever would refuse the pointer (the element hidden, covered,
/// switched off) refuses the key too.
/// </summary>
public sealed class KeyShortcut : Component
{
    /// <summary>The named key that presses this object's button.</summary>
    public string Key { get; set; } = "";

    /// <summary>Presses the button when the key goes down.</summary>
    protected internal override void Update()
    {
        if (Key.Length == 0 || !Input.GetKeyDown(Key)) return;
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        UiSystem.Layout();
        EventSystem.Click(rect.WorldRect.Center, SceneObject);
    }
}
