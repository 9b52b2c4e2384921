namespace Roombreak.Engine;

/// <summary>Short ways to build interface objects in code.</summary>
public static class Ui
{
    /// <summary>A new root object with a canvas (and an event system when <paramref name="withEventSystem"/>).</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0, bool withEventSystem = false)
    {
        var o = new SceneObject(name) { Layer = Layers.C_UI };
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        if (withEventSystem) o.AddComponent<EventSystem>();
        return c;
    }

    /// <summary>A new UI object under <paramref name="parent"/> with its pivot at the anchor point plus <paramref name="position"/>.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        var rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A UI object stretched over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform CreateStretched(string name, Transform parent, float inset = 0f)
    {
        var rt = CreateRect(name, parent, Vector2.Zero, Vector2.Zero);
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.SizeDelta = new Vector2(-2f * inset);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A new image under <paramref name="parent"/>, anchored and sized in units.</summary>
    public static UiImage CreateImage(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color color, float cornerRadius = 0f)
    {
        var img = CreateRect(name, parent, anchor, size, position).SceneObject.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A new text under <paramref name="parent"/>, anchored and sized in units.</summary>
    public static UiText CreateText(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string text, float fontSize, Color color)
    {
        var t = CreateRect(name, parent, anchor, size, position).SceneObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        return t;
    }
}
