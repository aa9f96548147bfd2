#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
uniform int _Pass;          // 0 keep the bright parts, 1 blur across, 2 blur down, 3 add onto _SrcTex
uniform float _KernelSize;  // texels the glow reaches across, end to end
uniform float _Spread;      // how far apart the glow's samples sit
uniform sampler2D _SrcTex;

// A glow needs no fine detail: seven samples spread over the kernel, each a bilinear mix of two
// texels, cost a third of a full Gaussian of the same reach.
vec4 glow(vec2 dir)
{
    float reach = max(_KernelSize, 1.0) * 0.5 * max(_Spread, 1.0) * 0.3;
    vec4 sum = texture(texture0, fragTexCoord) * 0.28;
    sum += (texture(texture0, fragTexCoord + dir * reach * 0.33) + texture(texture0, fragTexCoord - dir * reach * 0.33)) * 0.2;
    sum += (texture(texture0, fragTexCoord + dir * reach * 0.66) + texture(texture0, fragTexCoord - dir * reach * 0.66)) * 0.1;
    sum += (texture(texture0, fragTexCoord + dir * reach) + texture(texture0, fragTexCoord - dir * reach)) * 0.06;
    return sum;
}

// The keep and add passes write a picture of their inputs' size: each reads the one texel under
// the pixel, fetched as it is rather than filtered.
vec4 here(sampler2D t) { return texelFetch(t, ivec2(gl_FragCoord.xy), 0); }

void main()
{
    if (_Pass == 0)
    {
        // Bright parts only, at their own colour.
        vec3 c = here(texture0).rgb;
        finalColor = vec4(c * smoothstep(0.45, 0.8, max(c.r, max(c.g, c.b))), 1.0);
    }
    else if (_Pass == 1) finalColor = glow(vec2(_MainTex_TexelSize.x, _MainTex_TexelSize.y * 0.35));
    else if (_Pass == 2) finalColor = glow(vec2(0.0, _MainTex_TexelSize.y));
    else finalColor = vec4(here(_SrcTex).rgb + here(texture0).rgb * 1.5, 1.0);
}
