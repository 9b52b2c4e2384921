namespace Roombreak.Engine;

/// <summary>A corner of a UI triangle: screen position (origin bottom-left, y up), texture coordinate (v up) and colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);

public enum UiDrawKind { Triangles, Text }

/// <summary>
/// One thing to draw: a run of triangles (every three vertices one triangle, with an optional
/// sprite) or one line of text whose box's top-left corner is <see cref="Origin"/>.
/// </summary>
public readonly struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }
    public UiGraphic Source { get; init; }
    public Canvas Canvas { get; init; }

    // triangles
    public Sprite? Sprite { get; init; }
    public int FirstVertex { get; init; }
    public int VertexCount { get; init; }

    // text
    public string Text { get; init; }
    public Vector2 Origin { get; init; }
    public float FontSize { get; init; }
    public bool Bold { get; init; }
    public Color Color { get; init; }
    /// <summary>Counter-clockwise degrees on screen.</summary>
    public float Rotation { get; init; }
    public float OutlineWidth { get; init; }
    public Color OutlineColor { get; init; }
}

/// <summary>Everything the canvases want drawn this frame, back to front. Reused from frame to frame.</summary>
public sealed class UiDrawList
{
    public List<UiVertex> Vertices { get; } = new();
    public List<UiDrawCommand> Commands { get; } = new();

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
