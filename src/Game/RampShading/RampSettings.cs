/*
 * Keeps the toon lighting values and pushes them to the shaders as globals. Setting a property
 * changes only this object; the shaders see it once UpdateShaderSettings runs, which
 * RampRenderSettings does on load and at game start. The instance overload hands its fields to the
 * static one, which pairs each value with its key.
 */
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The seven values of the ramp (toon) lighting shared by every material.</summary>
public sealed class RampSettings
{
    /// <summary>
    /// The exact spelling is the key: a letter changed here compiles but sets a different global.
    /// </summary>
    public const string C_ATTEN_POW = "_RampAttenPow";
    public const string C_SELF_SHADOW_COLOR = "_RampSelfShadowColor";
    public const string C_LIGHT_MIN = "_RampLightMin";
    public const string C_LIGHT_MAX = "_RampLightMax";
    public const string C_SHADOW_INTENCITY = "_RampShadowIntencity";
    public const string C_SHADOW_MAP_CLIP = "_RampShadowMapClip";
    public const string C_REALTIME_SHADOW_CLIP = "_RampRealtimeShadowClip";

    /// <summary>
    /// RampRenderSettings starts from a new instance, so these initial values hold until something
    /// replaces them.
    /// </summary>
    [ContentField] int attenuationPower = 2;
    [ContentField] float lightMinimum = 0.1f;
    [ContentField] float lightMaximum = 1f;
    [ContentField] float shadowIntencity = 0.75f;
    [ContentField] float shadowMapClip = 0.5f;
    /// <summary>
    /// Has no initial value, so it starts at 0, which halving leaves at 0.
    /// </summary>
    [ContentField] float realtimeShadowClip;
    [ContentField] Color selfShadowColor = new(0f, 0f, 0.05660379f, 1f);

    public int AttenuationPower { get => attenuationPower; set => attenuationPower = value; }
    public float LightMinimum { get => lightMinimum; set => lightMinimum = value; }
    public float LightMaximum { get => lightMaximum; set => lightMaximum = value; }
    public float ShadowIntencity { get => shadowIntencity; set => shadowIntencity = value; }
    /// <summary>
    /// Holds the unhalved value: the initial 0.5 reads back as 0.5 but reaches the shaders as 0.25.
    /// </summary>
    public float ShadowMapClip { get => shadowMapClip; set => shadowMapClip = value; }
    public float RealtimeShadowClip { get => realtimeShadowClip; set => realtimeShadowClip = value; }
    public Color SelfShadowColor { get => selfShadowColor; set => selfShadowColor = value; }

    /// <summary>Writes the seven values into the global shader values.</summary>
    public void UpdateShaderSettings() =>
        UpdateShaderSettings(attenuationPower, selfShadowColor, lightMinimum, lightMaximum, shadowIntencity, shadowMapClip, realtimeShadowClip);

    /// <summary>The same writes from separate values (for tools).</summary>
    public static void UpdateShaderSettings(int attenuationPower, Color selfShadowColor, float lightMinimum, float lightMaximum,
        float shadowIntencity, float shadowMapClip, float realtimeShadowClip)
    {
        Shader.SetGlobalInt(C_ATTEN_POW, attenuationPower);
        Shader.SetGlobalColor(C_SELF_SHADOW_COLOR, selfShadowColor);
        Shader.SetGlobalFloat(C_LIGHT_MIN, lightMinimum);
        Shader.SetGlobalFloat(C_LIGHT_MAX, lightMaximum);
        Shader.SetGlobalFloat(C_SHADOW_INTENCITY, shadowIntencity);
        // the shaders compare against half-lambert light, hence the halving
        Shader.SetGlobalFloat(C_SHADOW_MAP_CLIP, shadowMapClip * 0.5f);
        // Callers must pass the full value; one already halved from 0.5 to 0.25 would arrive as
        // 0.125.
        Shader.SetGlobalFloat(C_REALTIME_SHADOW_CLIP, realtimeShadowClip * 0.5f);
    }
}
