#version 330
// Slow-motion vignette: a smooth radial darkening toward the edges, strongest in the corners,
// leaving the middle of the screen (the fight) untouched.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec2 resolution;
uniform float amount;
uniform vec3 edgeColor;
out vec4 finalColor;

void main()
{
    vec2 uv = gl_FragCoord.xy / resolution - 0.5;
    // elliptical: the same share of each side at any aspect, 1.0 at the corners
    float r = length(uv) / 0.7071;
    float v = smoothstep(0.45, 1.05, r);
    finalColor = vec4(edgeColor, v * v * amount);
}
