namespace Roombreak.Desktop;

/// <summary>
/// A subtle cool tint (applied by the ramp shader, so it costs no extra fill) and a smooth radial
/// vignette (content/shaders/vignette.fs over the whole screen), fading in while the time scale
/// is below 1. The player's "slow-motion edge" setting turns the vignette off; without the
/// shader there is no vignette, only the tint.
/// </summary>
public sealed class SlowMotionLook : IDisposable
{
    public const string C_VIGNETTE_FILE = "shaders/vignette.fs";
    const float C_FADE_PER_SECOND = 4f;
    const float C_MAX_AMOUNT = 0.65f;
    // kept subtle: the corners darken to at most this, the middle not at all
    const float C_VIGNETTE_STRENGTH = 0.55f;
    static readonly Vector3 C_EDGE = new(12 / 255f, 22 / 255f, 48 / 255f);
    float _amount;
    readonly RlShader _vignette;
    readonly bool _hasVignette;
    readonly int _resolution, _strength, _edge;

    public SlowMotionLook()
    {
        string? fs = ContentFiles.FullPath(C_VIGNETTE_FILE);
        if (fs == null)
        {
            Log.Warning($"{ContentFiles.Display(C_VIGNETTE_FILE)}: missing; slow motion shows no vignette");
            return;
        }
        _vignette = LoadShaderFromMemory(null!, File.ReadAllText(fs));
        _hasVignette = IsShaderValid(_vignette) && _vignette.Id != Rlgl.GetShaderIdDefault();
        if (!_hasVignette)
        {
            Log.Error($"content/{C_VIGNETTE_FILE}: the vignette shader did not compile (see the lines above); slow motion shows no vignette");
            return;
        }
        _resolution = GetShaderLocation(_vignette, "resolution");
        _strength = GetShaderLocation(_vignette, "amount");
        _edge = GetShaderLocation(_vignette, "edgeColor");
        SetShaderValue(_vignette, _edge, C_EDGE, ShaderUniformDataType.Vec3);
    }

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

    /// <summary>The vignette over the whole screen, blended on what is drawn.</summary>
    public void DrawVignette() => DrawVignette(_amount);

    /// <summary>The vignette at a given amount (the frame bench's bare loop draws it too).</summary>
    public void DrawVignette(float amount)
    {
        if (!_hasVignette || amount <= 0.001f || !Settings.Current.SlowMotionEdge) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        SetShaderValue(_vignette, _resolution, new Vector2(GetRenderWidth(), GetRenderHeight()), ShaderUniformDataType.Vec2);
        SetShaderValue(_vignette, _strength, amount / C_MAX_AMOUNT * C_VIGNETTE_STRENGTH, ShaderUniformDataType.Float);
        BeginShaderMode(_vignette);
        DrawRectangle(0, 0, w, h, RlColor.White);
        EndShaderMode();
    }

    public void Dispose()
    {
        if (_hasVignette) UnloadShader(_vignette);
    }
}
