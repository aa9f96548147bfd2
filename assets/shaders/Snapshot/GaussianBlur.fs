#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
uniform int _Pass;           // 0 across, 1 down
uniform float _KernelSize;   // taps across the whole kernel

// Gaussian weight for a tap at distance x, sigma a third of the radius.
float weight(float x, float radius) { float s = max(radius / 3.0, 0.5); return exp(-x * x / (2.0 * s * s)); }

void main()
{
    vec2 dir = _Pass == 0 ? vec2(_MainTex_TexelSize.x, 0.0) : vec2(0.0, _MainTex_TexelSize.y);
    float radius = floor(max(_KernelSize, 1.0) * 0.5);
    vec4 sum = texture(texture0, fragTexCoord);
    float total = 1.0;
    // Two neighbouring taps per fetch: bilinear sampling between them does the weighting.
    for (float i = 1.0; i <= radius; i += 2.0)
    {
        float w0 = weight(i, radius), w1 = weight(i + 1.0, radius);
        float w = w0 + w1;
        vec2 o = dir * (i + w1 / w);
        sum += (texture(texture0, fragTexCoord + o) + texture(texture0, fragTexCoord - o)) * w;
        total += 2.0 * w;
    }
    finalColor = sum / total;
}
