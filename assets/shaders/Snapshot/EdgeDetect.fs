#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
// Ink outlines where brightness changes, over a washed-out copy of the picture.
float lum(vec2 o) { return dot(texture(texture0, fragTexCoord + o * _MainTex_TexelSize.xy).rgb, vec3(0.299, 0.587, 0.114)); }

void main()
{
    float tl = lum(vec2(-1, 1)), t = lum(vec2(0, 1)), tr = lum(vec2(1, 1));
    float l = lum(vec2(-1, 0)), r = lum(vec2(1, 0));
    float bl = lum(vec2(-1, -1)), b = lum(vec2(0, -1)), br = lum(vec2(1, -1));
    float gx = -tl - 2.0 * l - bl + tr + 2.0 * r + br;
    float gy = -bl - 2.0 * b - br + tl + 2.0 * t + tr;
    float edge = smoothstep(0.15, 0.5, sqrt(gx * gx + gy * gy));
    vec3 paper = mix(texture(texture0, fragTexCoord).rgb, vec3(1.0), 0.75);
    finalColor = vec4(mix(paper, vec3(0.08, 0.08, 0.12), edge), 1.0);
}
