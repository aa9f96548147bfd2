#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
// The neon colour pass: the world goes dark, its outlines light up in their own colour at full saturation.
vec3 at(vec2 o) { return texture(texture0, fragTexCoord + o * _MainTex_TexelSize.xy).rgb; }

vec3 saturate3(vec3 c)
{
    float hi = max(c.r, max(c.g, c.b)), lo = min(c.r, min(c.g, c.b));
    if (hi - lo < 0.0001) return vec3(0.0, hi * 0.9, hi);   // greys glow cyan
    return (c - lo) / (hi - lo);
}

void main()
{
    vec3 c = at(vec2(0.0));
    vec3 gx = at(vec2(1, 0)) - at(vec2(-1, 0));
    vec3 gy = at(vec2(0, 1)) - at(vec2(0, -1));
    float edge = clamp(length(gx) + length(gy), 0.0, 1.0);
    vec3 hue = saturate3(c);
    vec3 body = hue * 0.22 * dot(c, vec3(0.333));
    finalColor = vec4(body + hue * smoothstep(0.06, 0.4, edge) * 1.15, 1.0);
}
