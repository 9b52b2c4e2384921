namespace Roombreak.Engine;

/// <summary>
/// One pointer gesture as the event system sees it. Positions are screen pixels, origin
/// bottom-left, y up. The same object is passed to every handler of one press, and the next
/// press fills it again: a handler that keeps it past the gesture keeps a <see cref="Clone"/>.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The button of the press.</summary>
    public PointerButton Button { get; internal set; } = PointerButton.Left;

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>True from drag begin to drag end.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>The object that took the press (down or click handler), if any.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that receives the drag events, if any.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The top-most raycast target under the pointer at the last hit test.</summary>
    public SceneObject? HitObject { get; internal set; }

    /// <summary>Real time (seconds) of the press.</summary>
    public double PressTime { get; internal set; }

    internal PointerEventData Begin(Vector2 position, SceneObject? hit, double time)
    {
        Button = PointerButton.Left;
        Position = position;
        PressPosition = position;
        Delta = Vector2.Zero;
        IsDragging = false;
        PointerPress = null;
        PointerDrag = null;
        HitObject = hit;
        PressTime = time;
        return this;
    }

    /// <summary>A copy, for handlers that keep the data past the call.</summary>
    public PointerEventData Clone() => (PointerEventData)MemberwiseClone();

    /// <summary>The positions, for messages.</summary>
    public override string ToString() => $"pointer at {Position} (pressed at {PressPosition}, delta {Delta})";
}

/// <summary>Told when the pointer is pressed on the object.</summary>
public interface IPointerDownHandler
{
    /// <summary>Called with the pointer event.</summary>
    void OnPointerDown(PointerEventData eventData);
}
/// <summary>Told when a press on the object is released, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    /// <summary>Called with the pointer event.</summary>
    void OnPointerUp(PointerEventData eventData);
}
/// <summary>Told when the pointer is pressed and released on the object without a drag.</summary>
public interface IPointerClickHandler
{
    /// <summary>Called with the pointer event.</summary>
    void OnPointerClick(PointerEventData eventData);
}
/// <summary>Told when a press on the object starts moving far enough to be a drag.</summary>
public interface IBeginDragHandler
{
    /// <summary>Called with the pointer event.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
/// <summary>Told each frame a drag from the object moves.</summary>
public interface IDragHandler
{
    /// <summary>Called with the pointer event.</summary>
    void OnDrag(PointerEventData eventData);
}
/// <summary>Told when a drag from the object ends.</summary>
public interface IEndDragHandler
{
    /// <summary>Called with the pointer event.</summary>
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>A pointer event as a wirable event (tap areas, 3D objects that can be tapped).</summary>
public class PointerEvent : GameEvent<PointerEventData> { }
