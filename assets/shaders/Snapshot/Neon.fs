#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
// The neon colour pass: the world goes dark, its outlines light up in their own colour at full saturation.
// It writes a picture of its input's size, so each tap is a whole texel: fetched as it is, with no
// filtering to pay for (the edges repeat their outer texels, as a clamped read would).
vec3 at(ivec2 o)
{
    ivec2 p = clamp(ivec2(gl_FragCoord.xy) + o, ivec2(0), textureSize(texture0, 0) - 1);
    return texelFetch(texture0, p, 0).rgb;
}

vec3 saturate3(vec3 c)
{
    float hi = max(c.r, max(c.g, c.b)), lo = min(c.r, min(c.g, c.b));
    if (hi - lo < 0.0001) return vec3(0.0, hi * 0.9, hi);   // greys glow cyan
    return (c - lo) / (hi - lo);
}

void main()
{
    vec3 c = at(ivec2(0));
    vec3 gx = at(ivec2(1, 0)) - at(ivec2(-1, 0));
    vec3 gy = at(ivec2(0, 1)) - at(ivec2(0, -1));
    float edge = clamp(length(gx) + length(gy), 0.0, 1.0);
    vec3 hue = saturate3(c);
    vec3 body = hue * 0.22 * dot(c, vec3(0.333));
    finalColor = vec4(body + hue * smoothstep(0.06, 0.4, edge) * 1.15, 1.0);
}
