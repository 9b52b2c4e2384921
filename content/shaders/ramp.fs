#version 330
// Ramp (toon) lighting: a key light cut into bands by the _Ramp globals, self-shadow tint,
// ambient from above, an optional rim light, emission and the slow-motion tint.
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPos;
uniform vec3 rimColor;
uniform float rimStrength;
uniform vec3 emission;
uniform float unlit;
uniform float slowMotionTint;

uniform int _RampAttenPow;
uniform vec4 _RampSelfShadowColor;
uniform float _RampLightMin;
uniform float _RampLightMax;
uniform float _RampShadowIntencity;
uniform float _RampShadowMapClip;
uniform float _RampRealtimeShadowClip;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (unlit > 0.5) { finalColor = vec4(albedo.rgb + emission, albedo.a); return; }

    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 l = -normalize(lightDir);
    vec3 v = normalize(viewPos - fragPosition);

    // half-lambert shaped by the attenuation power, then cut into bands
    float h = clamp(dot(n, l) * 0.5 + 0.5, 0.0, 1.0);
    float att = pow(h, float(max(_RampAttenPow, 1)));
    float clip = _RampShadowMapClip + _RampRealtimeShadowClip;
    float w = fwidth(att) + 0.004;
    float lit = smoothstep(clip - w, clip + w, att);
    float top = smoothstep(0.72 - w, 0.72 + w, att);
    float level = mix(_RampLightMin, _RampLightMax, lit * 0.8 + top * 0.2);

    // ambient is a little brighter from above than from below
    vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
    vec3 shadowTint = mix(vec3(1.0), _RampSelfShadowColor.rgb, _RampShadowIntencity * (1.0 - lit));
    vec3 col = albedo.rgb * (ambient + lightColor * level) * shadowTint;

    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * rimStrength;
    col += rimColor * smoothstep(0.25, 0.45, rim) * (0.55 + 0.45 * lit);
    col += emission;
    // slow motion: a little cooler and less saturated
    float grey = dot(col, vec3(0.3, 0.59, 0.11));
    col = mix(col, mix(vec3(grey), col, 0.85) * vec3(0.92, 0.98, 1.07), slowMotionTint);
    finalColor = vec4(col, albedo.a);
}
