namespace Roombreak.Engine;

/// <summary>A corner of a UI triangle: screen position (origin bottom-left, y up), texture coordinate (v up) and colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>What a draw command draws.</summary>
public enum UiDrawKind
{
    /// <summary>A run of triangles.</summary>
    Triangles,
    /// <summary>One line of text.</summary>
    Text,
}

/// <summary>
/// One thing to draw: a run of triangles (every three vertices one triangle, with an optional
/// sprite) or one line of text whose box's top-left corner is <see cref="Origin"/>.
/// </summary>
public readonly struct UiDrawCommand
{
    /// <summary>Triangles or text.</summary>
    public UiDrawKind Kind { get; init; }
    /// <summary>The graphic that asked for it.</summary>
    public UiGraphic Source { get; init; }
    /// <summary>The canvas it is drawn on.</summary>
    public Canvas Canvas { get; init; }

    // triangles
    /// <summary>The texture of the triangles, or none.</summary>
    public Sprite? Sprite { get; init; }
    /// <summary>The index of the first vertex in the list.</summary>
    public int FirstVertex { get; init; }
    /// <summary>How many vertices the triangles take.</summary>
    public int VertexCount { get; init; }

    // text
    /// <summary>The line of text.</summary>
    public string Text { get; init; }
    /// <summary>The top-left corner of the text's box, in screen pixels.</summary>
    public Vector2 Origin { get; init; }
    /// <summary>The text's size in pixels.</summary>
    public float FontSize { get; init; }
    /// <summary>True for the bold face.</summary>
    public bool Bold { get; init; }
    /// <summary>The text's colour.</summary>
    public Color Color { get; init; }
    /// <summary>Counter-clockwise degrees on screen.</summary>
    public float Rotation { get; init; }
    /// <summary>The outline's width in pixels (0: none).</summary>
    public float OutlineWidth { get; init; }
    /// <summary>The outline's colour.</summary>
    public Color OutlineColor { get; init; }
}

/// <summary>Everything the canvases want drawn this frame, back to front. Reused from frame to frame.</summary>
public sealed class UiDrawList
{
    /// <summary>The vertices of every triangle command.</summary>
    public List<UiVertex> Vertices { get; } = new();
    /// <summary>The commands, back to front.</summary>
    public List<UiDrawCommand> Commands { get; } = new();

    /// <summary>Empties the list, keeping its room.</summary>
    public void Clear()
    {
        Vertices.Clear();
        Commands.Clear();
    }

    internal Canvas CurrentCanvas = null!;
    internal Camera? WorldCamera;

    /// <summary>A canvas-space point on the screen: itself for screen canvases, through the main camera for world canvases.</summary>
    internal bool ToScreen(Vector3 p, out Vector2 screen)
    {
        if (WorldCamera == null)
        {
            screen = new Vector2(p.X, p.Y);
            return true;
        }
        Vector3 s = WorldCamera.WorldToScreenPoint(p);
        screen = new Vector2(s.X, s.Y);
        return s.Z > 0f;
    }

    internal void AddTriangles(UiGraphic source, Sprite? sprite, int firstVertex)
    {
        int count = Vertices.Count - firstVertex;
        if (count < 3) { Vertices.RemoveRange(firstVertex, count); return; }
        Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Triangles, Source = source, Canvas = CurrentCanvas, Sprite = sprite,
            FirstVertex = firstVertex, VertexCount = count, Text = "",
        });
    }

    internal void AddText(UiDrawCommand text) => Commands.Add(text with { Kind = UiDrawKind.Text, Canvas = CurrentCanvas });
}
