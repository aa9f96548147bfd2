#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(vec3(l), c.a);
}
