namespace Roombreak.Desktop;

/// <summary>A subtle cool tint and vignette that fade in while the time scale is below 1.</summary>
internal sealed class SlowMotionLook : IDisposable
{
    const float C_FADE_PER_SECOND = 4f;
    Texture2D _vignette;
    float _amount;

    public SlowMotionLook()
    {
        var img = GenImageGradientRadial(256, 256, 0.55f, new RlColor(0, 0, 0, 0), new RlColor(10, 20, 45, 255));
        _vignette = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(_vignette, TextureFilter.Bilinear);
    }

    /// <summary>0 at normal speed, up to 1 in deep slow motion.</summary>
    public float Amount => _amount;

    public void Draw(float realDelta)
    {
        float scale = Time.TimeScale;
        float target = scale < 0.999f ? Math.Clamp((1f - scale) / 0.7f, 0f, 1f) : 0f;
        _amount = MathUtil.MoveTowards(_amount, target, C_FADE_PER_SECOND * Math.Max(0f, realDelta));
        if (_amount <= 0.001f) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        DrawRectangle(0, 0, w, h, new RlColor(80, 150, 235, (int)(20 * _amount)));
        // the radial image fills a square; stretched over the window the corners darken most
        DrawTexturePro(_vignette, new Rectangle(0, 0, 256, 256), new Rectangle(-w * 0.1f, -h * 0.1f, w * 1.2f, h * 1.2f), Vector2.Zero, 0f,
            new RlColor(255, 255, 255, (int)(110 * _amount)));
    }

    public void Dispose() => UnloadTexture(_vignette);
}
