#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
// Few colours, ordered dither: two levels of red and green, one of blue, like an early console.
float bayer(vec2 p)
{
    int x = int(mod(p.x, 4.0)), y = int(mod(p.y, 4.0));
    int m[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
    return (float(m[y * 4 + x]) + 0.5) / 16.0 - 0.5;
}

void main()
{
    vec2 px = floor(fragTexCoord * _MainTex_TexelSize.zw);
    vec3 c = texture(texture0, (px + 0.5) * _MainTex_TexelSize.xy).rgb;
    vec3 levels = vec3(3.0, 3.0, 2.0);
    c = floor(c * levels + 0.5 + bayer(px) * 0.9) / levels;
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
