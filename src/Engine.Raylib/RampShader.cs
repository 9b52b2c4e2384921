/*
 * Loads the toon shader and feeds it uniforms at three rates: engine globals when their version
 * changes, light and camera values once per frame, and material values when they differ from the
 * last ones sent. Construct it once a window exists, call BeginFrame or BeginFixedLight before
 * drawing, then SetMaterial and SetTint as needed. If loading fails, Shader is raylib's default
 * and the other methods do nothing. Dispose frees only a shader that this class loaded.
 */
namespace Roombreak.Desktop;

/// <summary>
/// The ramp (toon) shader from content/shaders, with its uniform locations, the engine's global
/// shader values uploaded whenever they change, and per-draw values set only when they differ.
/// </summary>
public sealed class RampShader : IDisposable
{
    public const string C_VERTEX_FILE = "shaders/ramp.vs";
    public const string C_FRAGMENT_FILE = "shaders/ramp.fs";

    /// <summary>
    /// Holds -1 as well, for names that the shader does not have, so they are looked up only once.
    /// </summary>
    readonly Dictionary<string, int> _globalLocs = new(StringComparer.Ordinal);
    readonly int _lightDir, _lightColor, _ambient, _viewPos, _rimColor, _rimStrength, _emission, _unlit, _tint;
    int _globalsVersion = -1;
    /// <summary>
    /// The starting values lie outside the normal ranges, so that even a first value of 0 is sent.
    /// </summary>
    float _lastRim = -1f, _lastUnlit = -1f, _lastTint = -1f;
    Vector3 _lastEmission = new(-1f);

    public RlShader Shader { get; }
    public bool IsValid { get; }

    public RampShader()
    {
        string? vs = ContentFiles.FullPath(C_VERTEX_FILE), fs = ContentFiles.FullPath(C_FRAGMENT_FILE);
        if (vs == null || fs == null)
        {
            Log.Error($"{ContentFiles.Display(vs == null ? C_VERTEX_FILE : C_FRAGMENT_FILE)}: missing; drawing with the default shader");
            Shader = DefaultShader();
            return;
        }
        var sh = LoadShaderFromMemory(File.ReadAllText(vs), File.ReadAllText(fs));
        // Raylib hands back its default shader when compiling fails, so a valid id alone does not
        // prove that the ramp shader loaded.
        IsValid = IsShaderValid(sh) && sh.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            Log.Error($"content/shaders/ramp.vs + ramp.fs: the ramp shader did not compile (see the lines above); drawing with the default shader");
            Shader = DefaultShader();
            return;
        }
        Shader = sh;
        unsafe
        {
            // Raylib finds the matrices it fills in while drawing a mesh through this table. Locs
            // is a pointer, so writing through sh also changes the copy already stored in Shader.
            sh.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = GetShaderLocation(sh, "matModel");
            sh.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixNormal] = GetShaderLocation(sh, "matNormal");
            sh.Locs[(int)Raylib_cs.ShaderLocationIndex.VectorView] = GetShaderLocation(sh, "viewPos");
        }
        _lightDir = GetShaderLocation(sh, "lightDir");
        _lightColor = GetShaderLocation(sh, "lightColor");
        _ambient = GetShaderLocation(sh, "ambientColor");
        _viewPos = GetShaderLocation(sh, "viewPos");
        _rimColor = GetShaderLocation(sh, "rimColor");
        _rimStrength = GetShaderLocation(sh, "rimStrength");
        _emission = GetShaderLocation(sh, "emission");
        _unlit = GetShaderLocation(sh, "unlit");
        _tint = GetShaderLocation(sh, "slowMotionTint");
        // Runs last because it needs Shader to be set. The first UploadGlobals comes later, so
        // values set by the game replace these.
        SetRendererDefaults();
    }

    // What the ramp values read before the game writes any (a plain, evenly lit look).
    void SetRendererDefaults()
    {
        SetShaderValue(Shader, Loc("_RampAttenPow"), 2, ShaderUniformDataType.Int);
        SetShaderValue(Shader, Loc("_RampSelfShadowColor"), new Vector4(0f, 0f, 0.0566f, 1f), ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, Loc("_RampLightMin"), 0.1f, ShaderUniformDataType.Float);
        SetShaderValue(Shader, Loc("_RampLightMax"), 1f, ShaderUniformDataType.Float);
        SetShaderValue(Shader, Loc("_RampShadowIntencity"), 0.75f, ShaderUniformDataType.Float);
        SetShaderValue(Shader, Loc("_RampShadowMapClip"), 0.25f, ShaderUniformDataType.Float);
        SetShaderValue(Shader, Loc("_RampRealtimeShadowClip"), 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Wraps the id and location table that raylib itself owns, so the result must not be unloaded
    /// here.
    /// </summary>
    static unsafe RlShader DefaultShader() => new() { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };

    /// <summary>Frame values: the key light, ambient, rim colour and the camera position (raylib space).</summary>
    public void BeginFrame(Vector3 viewPosition)
    {
        if (!IsValid) return;
        UploadGlobals();
        var light = Light.Main;
        // An engine light is mirrored into raylib space. The fallback for a scene without a main
        // light is written in that space already and shines downwards.
        Vector3 dir = light != null ? RlConvert.Point(light.Direction) : Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        // Intensity is multiplied into the colour, so the shader receives a single value: colour
        // 0.5 at intensity 2 arrives as 1.
        Vector3 color = light != null ? RlConvert.Rgb(light.Color) * light.Intensity : new Vector3(0.8f);
        SetShaderValue(Shader, _lightDir, dir, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, RlConvert.Rgb(RenderSettings.AmbientLight), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _rimColor, RlConvert.Rgb(RenderSettings.RimColor), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>Frame values with a light of the caller's own instead of the scene's (icons); directions in raylib space.</summary>
    public void BeginFixedLight(Vector3 viewPosition, Vector3 lightDirection, Vector3 lightColor, Vector3 ambient)
    {
        if (!IsValid) return;
        UploadGlobals();
        // The direction is sent exactly as given, neither mirrored nor normalised. These are the
        // same uniforms that BeginFrame writes, so they stay in force until one of the two methods
        // runs again.
        SetShaderValue(Shader, _lightDir, lightDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        // The rim colour is not a parameter and still follows RenderSettings.
        SetShaderValue(Shader, _rimColor, RlConvert.Rgb(RenderSettings.RimColor), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>Per-draw values of a material; uniforms are written only when they change.</summary>
    public void SetMaterial(float rim, Vector3 emission, bool unlit)
    {
        if (!IsValid) return;
        // Uniforms keep their value in the shader between draws, which is what makes skipping
        // equal values work. Code that writes one of them elsewhere would leave these remembered
        // values out of step.
        if (rim != _lastRim) { SetShaderValue(Shader, _rimStrength, rim, ShaderUniformDataType.Float); _lastRim = rim; }
        if (emission != _lastEmission) { SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3); _lastEmission = emission; }
        float u = unlit ? 1f : 0f;
        if (u != _lastUnlit) { SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Float); _lastUnlit = u; }
    }

    /// <summary>How much of the slow-motion cool tint the lit surfaces take (0..1).</summary>
    public void SetTint(float amount)
    {
        // The value is sent without clamping, so the caller keeps it within 0..1.
        if (!IsValid || amount == _lastTint) return;
        SetShaderValue(Shader, _tint, amount, ShaderUniformDataType.Float);
        _lastTint = amount;
    }

    void UploadGlobals()
    {
        // One version number covers all three tables, so a change to any global sends them all
        // again.
        if (_globalsVersion == Roombreak.Engine.Shader.Version) return;
        _globalsVersion = Roombreak.Engine.Shader.Version;
        // Names that the shader does not use have location -1 and are skipped.
        foreach (var (name, v) in Roombreak.Engine.Shader.GlobalFloats)
            if (Loc(name) is int l and >= 0) SetShaderValue(Shader, l, v, ShaderUniformDataType.Float);
        foreach (var (name, v) in Roombreak.Engine.Shader.GlobalInts)
            if (Loc(name) is int l and >= 0) SetShaderValue(Shader, l, v, ShaderUniformDataType.Int);
        foreach (var (name, v) in Roombreak.Engine.Shader.GlobalVectors)
            if (Loc(name) is int l and >= 0) SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec4);
    }

    int Loc(string name)
    {
        // Asks the driver once per name; later calls are answered from the dictionary.
        if (!_globalLocs.TryGetValue(name, out int l)) _globalLocs[name] = l = GetShaderLocation(Shader, name);
        return l;
    }

    public void Dispose()
    {
        if (IsValid) UnloadShader(Shader);
    }
}
