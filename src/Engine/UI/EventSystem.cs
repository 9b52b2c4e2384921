namespace Roombreak.Engine;

/// <summary>
/// Turns the pointer (<see cref="Input"/>, left button) into UI events each frame. The top-most
/// raycast target under the pointer takes the press; its nearest object (itself or an ancestor)
/// with a handler receives each kind of event. A press and release without moving beyond
/// <see cref="DragThreshold"/> is a click on the element released over, if it is the one pressed;
/// moving further with the button held on an element that handles drags begins a drag, which then
/// gets a drag event each frame the pointer moves and an end on release. A lost pointer (the button
/// up without a release), a disabled drag target or a disabled event system ends the gesture, so a
/// drag can never hold later input.
/// One scene needs one event system; only the first enabled one processes.
/// </summary>
public sealed class EventSystem : Component
{
    static readonly List<EventSystem> s_all = new();
    static Func<Vector2, SceneObject?>? s_worldRaycast;

    static EventSystem() => EngineReset.Register(static () => { s_all.Clear(); s_worldRaycast = null; });

    PointerEventData? _press;
    SceneObject? _clickTarget;
    // One gesture runs at a time: its data is reused from press to press (handlers that keep it clone it).
    readonly PointerEventData _gesture = new();
    static readonly PointerEventData s_keyClick = new();

    /// <summary>The event system that processes input, if any.</summary>
    public static EventSystem? Current => s_all.Count > 0 ? s_all[0] : null;

    /// <summary>
    /// Finds a scene object under a screen point when no UI element is there (3D objects that can
    /// be tapped). When not set, a ray from the main camera against the physics colliders.
    /// </summary>
    public static Func<Vector2, SceneObject?>? WorldRaycast
    {
        get => s_worldRaycast;
        set => s_worldRaycast = value;
    }

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The gesture under way, or null.</summary>
    public PointerEventData? CurrentPress => _press;

    /// <summary>Joins the event systems that route the pointer.</summary>
    protected internal override void OnEnable() => s_all.Add(this);

    /// <summary>Leaves them, ending a press or drag under way.</summary>
    protected internal override void OnDisable()
    {
        s_all.Remove(this);
        if (_press != null) Release(_press.Position, lost: true);
    }

    /// <summary>Routes this frame's pointer when it is the current event system.</summary>
    protected internal override void Update()
    {
        if (Current == this) Process();
    }

    /// <summary>Handles this frame's pointer state (called from Update).</summary>
    public void Process()
    {
        UiSystem.Layout();
        Vector2 pos = Input.PointerPosition;
        bool pressed = Input.GetButtonDown(PointerButton.Left);
        bool released = Input.GetButtonUp(PointerButton.Left);
        bool held = Input.GetButton(PointerButton.Left);

        if (pressed)
        {
            if (_press != null) Release(_press.Position, lost: true);
            Press(pos);
        }
        if (_press == null) return;
        Move(pos);
        if (_press == null) return;
        if (released) Release(pos, lost: false);
        else if (!held) Release(pos, lost: true);
    }

    /// <summary>The object a press at a screen point would hit: a UI raycast target, else the world.</summary>
    public static SceneObject? HitTest(Vector2 screenPoint)
    {
        var g = UiSystem.Raycast(screenPoint);
        if (g != null) return g.SceneObject;
        try { return s_worldRaycast != null ? s_worldRaycast(screenPoint) : CameraRaycast(screenPoint); }
        catch (Exception e) { Log.Exception(e, "world raycast for the pointer"); return null; }
    }

    /// <summary>The object that a press at a screen point would send events of kind T to, or null.</summary>
    public static SceneObject? HandlerAt<T>(Vector2 screenPoint) where T : class
    {
        var hit = HitTest(screenPoint);
        return hit == null ? null : FindHandler<T>(hit);
    }

    /// <summary>
    /// A click at a screen point made by something other than the pointer (a key): down, up and
    /// click go where a press and release there would send them. With <paramref name="only"/> the
    /// click is made only when it would reach that object, so a covered, hidden or switched-off
    /// element refuses it just as it refuses the pointer. False when nothing took the click or no
    /// event system runs.
    /// </summary>
    public static bool Click(Vector2 screenPoint, SceneObject? only = null)
    {
        if (Current == null) return false;
        UiSystem.Layout();
        var hit = HitTest(screenPoint);
        if (hit == null) return false;
        var target = FindHandler<IPointerClickHandler>(hit);
        if (target == null || only != null && target != only) return false;
        var data = s_keyClick.Begin(screenPoint, hit, Time.RealTime);
        data.PointerPress = target;
        var down = FindHandler<IPointerDownHandler>(hit);
        if (down != null) Send<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d));
        if (down != null) Send<IPointerUpHandler>(down, data, static (h, d) => h.OnPointerUp(d));
        Send<IPointerClickHandler>(target, data, static (h, d) => h.OnPointerClick(d));
        return true;
    }

    static SceneObject? CameraRaycast(Vector2 screenPoint)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        return Physics.Raycast(ray.Origin, ray.Direction, out var hit) ? hit.Collider.SceneObject : null;
    }

    void Press(Vector2 pos)
    {
        var hit = HitTest(pos);
        var data = _gesture.Begin(pos, hit, Time.RealTime);
        _press = data;
        if (hit == null) return;
        var down = FindHandler<IPointerDownHandler>(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        data.PointerPress = down ?? _clickTarget;
        data.PointerDrag = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        if (down != null) Send<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d));
    }

    void Move(Vector2 pos)
    {
        var data = _press!;
        data.Delta = pos - data.Position;
        data.Position = pos;
        if (data.PointerDrag != null && !IsLive(data.PointerDrag))
        {
            // The drag target went away: the gesture is spent, later presses start afresh.
            data.PointerDrag = null;
            data.IsDragging = true;
            _clickTarget = null;
        }
        if (!data.IsDragging && data.PointerDrag != null && Vector2.Distance(pos, data.PressPosition) > DragThreshold)
        {
            data.IsDragging = true;
            _clickTarget = null;
            Send<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
        }
        if (data.IsDragging && data.PointerDrag != null && data.Delta != Vector2.Zero)
            Send<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    void Release(Vector2 pos, bool lost)
    {
        var data = _press!;
        _press = null;
        var clickTarget = _clickTarget;
        _clickTarget = null;
        data.Position = pos;
        if (data.PointerPress != null) Send<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        if (!lost && !data.IsDragging && clickTarget != null)
        {
            var over = HitTest(pos);
            data.HitObject = over;
            if (over != null && FindHandler<IPointerClickHandler>(over) == clickTarget)
                Send<IPointerClickHandler>(clickTarget, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.IsDragging && data.PointerDrag != null)
        {
            Send<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
            data.IsDragging = false;
        }
    }

    /// <summary>The object itself or its nearest ancestor with a live component of type T.</summary>
    static SceneObject? FindHandler<T>(SceneObject hit) where T : class
    {
        for (Transform? t = hit.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.SceneObject;
        return null;
    }

    static bool IsLive(SceneObject o) => !o.IsDestroyed && o.ActiveInHierarchy;

    static void Send<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        // A pooled snapshot: a handler may add or remove components.
        var list = target.Components;
        int n = list.Count;
        if (n == 0) return;
        var buf = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        for (int i = 0; i < n; i++) buf[i] = list[i];
        for (int i = 0; i < n; i++)
        {
            var c = buf[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} pointer handler on '{target.Name}'"); }
        }
        Array.Clear(buf, 0, n);
        System.Buffers.ArrayPool<Component>.Shared.Return(buf);
    }
}
