#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
// A richer console: five levels a channel, lightly dithered.
float bayer(vec2 p)
{
    int x = int(mod(p.x, 2.0)), y = int(mod(p.y, 2.0));
    int m[4] = int[4](0, 2, 3, 1);
    return (float(m[y * 2 + x]) + 0.5) / 4.0 - 0.5;
}

void main()
{
    vec2 px = floor(fragTexCoord * _MainTex_TexelSize.zw);
    vec3 c = texture(texture0, (px + 0.5) * _MainTex_TexelSize.xy).rgb;
    c = floor(c * 5.0 + 0.5 + bayer(px) * 0.6) / 5.0;
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
