#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
// The picture as drawn.
void main() { finalColor = texture(texture0, fragTexCoord); }
