#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
// An oil-paint look: each pixel takes the mean of the calmest of the four squares around it.
void main()
{
    const int r = 3;
    vec3 mean[4];
    vec3 sq[4];
    for (int k = 0; k < 4; k++) { mean[k] = vec3(0.0); sq[k] = vec3(0.0); }
    for (int j = -r; j <= r; j++)
    for (int i = -r; i <= r; i++)
    {
        vec3 c = texture(texture0, fragTexCoord + vec2(i, j) * _MainTex_TexelSize.xy).rgb;
        vec3 c2 = c * c;
        if (i <= 0 && j <= 0) { mean[0] += c; sq[0] += c2; }
        if (i >= 0 && j <= 0) { mean[1] += c; sq[1] += c2; }
        if (i <= 0 && j >= 0) { mean[2] += c; sq[2] += c2; }
        if (i >= 0 && j >= 0) { mean[3] += c; sq[3] += c2; }
    }
    float n = float((r + 1) * (r + 1));
    float best = 1e9;
    vec3 result = vec3(0.0);
    for (int k = 0; k < 4; k++)
    {
        vec3 m = mean[k] / n;
        vec3 v = abs(sq[k] / n - m * m);
        float s = v.r + v.g + v.b;
        if (s < best) { best = s; result = m; }
    }
    finalColor = vec4(result, 1.0);
}
