#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
uniform float _Brightness;
uniform float _Contrast;

// A tube television: scanlines, a shadow mask of red, green and blue columns, darker corners.
void main()
{
    vec2 uv = fragTexCoord;
    vec3 c = texture(texture0, uv).rgb;
    c = clamp((c - 0.5) * (_Contrast * 0.55) + 0.5, 0.0, 1.0) * (_Brightness / 24.0);
    float line = 0.72 + 0.28 * sin(uv.y * _MainTex_TexelSize.w * 3.14159 * 3.0);
    int column = int(mod(gl_FragCoord.x, 3.0));
    vec3 mask = column == 0 ? vec3(1.0, 0.82, 0.82) : column == 1 ? vec3(0.82, 1.0, 0.82) : vec3(0.82, 0.82, 1.0);
    vec2 d = uv - 0.5;
    float vignette = clamp(1.0 - dot(d, d) * 1.1, 0.0, 1.0);
    finalColor = vec4(c * line * mask * vignette, 1.0);
}
