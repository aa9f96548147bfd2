#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
uniform int _Pass;
uniform float _KernelSize;

// Sharp in the middle of the screen, blurred towards the edges, like a shallow lens.
float weight(float x, float radius) { float s = max(radius / 3.0, 0.5); return exp(-x * x / (2.0 * s * s)); }

void main()
{
    vec2 dir = _Pass == 0 ? vec2(_MainTex_TexelSize.x, 0.0) : vec2(0.0, _MainTex_TexelSize.y);
    vec2 fromCentre = (fragTexCoord - 0.5) * vec2(1.0, 1.4);
    float amount = smoothstep(0.18, 0.6, length(fromCentre));
    float radius = floor(max(_KernelSize, 1.0) * 0.5);
    vec4 sum = texture(texture0, fragTexCoord);
    float total = 1.0;
    for (float i = 1.0; i <= radius; i += 2.0)
    {
        float w0 = weight(i, radius), w1 = weight(i + 1.0, radius);
        float w = w0 + w1;
        vec2 o = dir * (i + w1 / w) * amount;
        sum += (texture(texture0, fragTexCoord + o) + texture(texture0, fragTexCoord - o)) * w;
        total += 2.0 * w;
    }
    finalColor = sum / total;
}
