namespace Roombreak.Desktop;

/// <summary>
/// A subtle cool tint (applied by the ramp shader, so it costs no extra fill) and a soft
/// vignette band at the screen edges, fading in while the time scale is below 1.
/// </summary>
internal sealed class SlowMotionLook
{
    const float C_FADE_PER_SECOND = 4f;
    const float C_MAX_AMOUNT = 0.65f;
    const float C_VIGNETTE_ALPHA = 160f;
    static readonly RlColor C_EDGE = new(12, 22, 48, 255);
    float _amount;

    /// <summary>0 at normal speed, up to 1 in deep slow motion.</summary>
    public float Amount => _amount;

    /// <summary>Eases the amount toward what the time scale asks for.</summary>
    public void Update(float realDelta)
    {
        float scale = Time.TimeScale;
        // kept light: the look says "slow" without washing out the room or hiding threats
        float target = scale < 0.999f ? Math.Clamp((1f - scale) / 0.7f, 0f, 1f) * C_MAX_AMOUNT : 0f;
        _amount = MathUtil.MoveTowards(_amount, target, C_FADE_PER_SECOND * Math.Max(0f, realDelta));
    }

    /// <summary>The vignette: two rings from the edge inward, so only the border is blended.</summary>
    public void DrawVignette()
    {
        if (_amount <= 0.001f) return;
        float w = GetScreenWidth(), h = GetScreenHeight();
        byte a0 = (byte)(C_VIGNETTE_ALPHA * _amount), a1 = (byte)(C_VIGNETTE_ALPHA * 0.3f * _amount);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Quads);
        Ring(0f, 0f, w, h, 0.09f, a0, a1);
        Ring(w * 0.09f, h * 0.09f, w * 0.82f, h * 0.82f, 0.12f, a1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // A band from the rectangle's edge to an inset of `inset` of the full screen, alpha outer -> inner.
    static void Ring(float x, float y, float w, float h, float inset, byte outer, byte inner)
    {
        float ix = GetScreenWidth() * inset, iy = GetScreenHeight() * inset;
        Vector2[] o = { new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h) };
        Vector2[] i = { new(x + ix, y + iy), new(x + w - ix, y + iy), new(x + w - ix, y + h - iy), new(x + ix, y + h - iy) };
        for (int k = 0; k < 4; k++)
        {
            int n = (k + 1) % 4;
            V(o[k], outer); V(i[k], inner); V(i[n], inner); V(o[n], outer);
        }
    }

    static void V(Vector2 p, byte alpha)
    {
        Rlgl.Color4ub(C_EDGE.R, C_EDGE.G, C_EDGE.B, alpha);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
