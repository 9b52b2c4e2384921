namespace Roombreak.Desktop;

/// <summary>
/// The window's icon, drawn in code: a door kicked open, light falling through the doorway, on
/// a dark rounded square. Plain RGBA pixels, so nothing from elsewhere is shipped.
/// </summary>
internal static class WindowIcon
{
    public const int C_SIZE = 64;

    static readonly (byte r, byte g, byte b) C_BACK = (27, 31, 46), C_FRAME = (255, 199, 51), C_LIGHT = (255, 236, 170), C_DOOR = (139, 90, 43), C_DOOR_EDGE = (92, 56, 24);

    /// <summary>Row-major RGBA, top row first.</summary>
    public static byte[] Pixels()
    {
        var px = new byte[C_SIZE * C_SIZE * 4];
        for (int y = 0; y < C_SIZE; y++)
        {
            for (int x = 0; x < C_SIZE; x++)
            {
                var c = Colour(x + 0.5f, y + 0.5f, out byte alpha);
                int i = (y * C_SIZE + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.r, c.g, c.b, alpha);
            }
        }
        return px;
    }

    static (byte r, byte g, byte b) Colour(float x, float y, out byte alpha)
    {
        alpha = 255;
        // rounded square: corners of radius 12 are cut
        const float R = 12f, E = C_SIZE;
        float cx = Math.Clamp(x, R, E - R), cy = Math.Clamp(y, R, E - R);
        if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > R * R) { alpha = 0; return C_BACK; }

        // the frame (jambs and head) around a doorway 18..46 wide, 12..56 high
        bool inOuter = x >= 15 && x < 49 && y >= 9 && y < 56;
        bool inDoorway = x >= 19 && x < 45 && y >= 13 && y < 56;
        if (inOuter && !inDoorway) return C_FRAME;
        if (!inDoorway) return C_BACK;

        // the door swung in on its left hinge: a panel narrowing toward its far edge
        float t = (x - 19f) / 12f; // 0 at the hinge, 1 at the far edge
        if (t <= 1f)
        {
            float top = 13f + 5f * t, bottom = 56f - 3f * t;
            if (y >= top && y < bottom) return t > 0.85f ? C_DOOR_EDGE : C_DOOR;
        }
        return C_LIGHT;
    }
}
