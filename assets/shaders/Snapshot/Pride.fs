#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
// Six rainbow bands across the picture, its light and shade kept.
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    vec3 bands[6] = vec3[6](vec3(0.89, 0.01, 0.01), vec3(1.0, 0.55, 0.0), vec3(1.0, 0.93, 0.0),
                            vec3(0.0, 0.5, 0.15), vec3(0.0, 0.3, 1.0), vec3(0.46, 0.03, 0.53));
    int band = int(clamp(floor((1.0 - fragTexCoord.y) * 6.0), 0.0, 5.0));
    vec3 tint = bands[band] * (0.35 + 0.9 * l);
    finalColor = vec4(mix(c.rgb, tint, 0.55), c.a);
}
