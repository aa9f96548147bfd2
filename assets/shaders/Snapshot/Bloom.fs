#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
uniform int _Pass;          // 0 keep the bright parts, 1 blur across, 2 blur down, 3 add onto _SrcTex
uniform float _KernelSize;
uniform float _Spread;
uniform sampler2D _SrcTex;

float weight(float x, float radius) { float s = max(radius / 3.0, 0.5); return exp(-x * x / (2.0 * s * s)); }

vec4 blur(vec2 dir)
{
    float radius = floor(max(_KernelSize, 1.0) * 0.5);
    vec4 sum = texture(texture0, fragTexCoord);
    float total = 1.0;
    for (float i = 1.0; i <= radius; i += 2.0)
    {
        float w0 = weight(i, radius), w1 = weight(i + 1.0, radius);
        float w = w0 + w1;
        vec2 o = dir * (i + w1 / w);
        sum += (texture(texture0, fragTexCoord + o) + texture(texture0, fragTexCoord - o)) * w;
        total += 2.0 * w;
    }
    return sum / total;
}

void main()
{
    vec2 texel = _MainTex_TexelSize.xy * max(_Spread * 0.25, 1.0);
    if (_Pass == 0)
    {
        // Bright parts only, softened a little upwards and downwards: this pass runs twice
        // before the glow spreads sideways, which makes the halo round rather than a streak.
        vec3 sum = vec3(0.0);
        for (int k = -2; k <= 2; k++)
        {
            vec3 c = texture(texture0, fragTexCoord + vec2(0.0, float(k) * texel.y * 2.0)).rgb;
            float l = max(c.r, max(c.g, c.b));
            sum += c * smoothstep(0.45, 0.8, l);
        }
        finalColor = vec4(sum / 5.0, 1.0);
    }
    else if (_Pass == 1) finalColor = blur(vec2(texel.x, 0.0));
    else if (_Pass == 2) finalColor = blur(vec2(0.0, texel.y));
    else finalColor = vec4(texture(_SrcTex, fragTexCoord).rgb + texture(texture0, fragTexCoord).rgb * 1.6, 1.0);
}
