#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
// Four shades of green, as on a pocket console's screen.
void main()
{
    vec2 px = floor(fragTexCoord * _MainTex_TexelSize.zw);
    vec3 c = texture(texture0, (px + 0.5) * _MainTex_TexelSize.xy).rgb;
    float l = dot(c, vec3(0.299, 0.587, 0.114));
    float d = mod(px.x + px.y, 2.0) * 0.08 - 0.04;
    int shade = int(clamp(floor((l + d) * 4.0), 0.0, 3.0));
    vec3 palette[4] = vec3[4](vec3(0.06, 0.22, 0.06), vec3(0.19, 0.38, 0.19), vec3(0.55, 0.67, 0.06), vec3(0.61, 0.74, 0.06));
    finalColor = vec4(palette[shade], 1.0);
}
