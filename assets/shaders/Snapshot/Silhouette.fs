#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
// Everything in front of the sky turns into a dark cut-out against an evening gradient.
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    float sat = max(c.r, max(c.g, c.b)) - min(c.r, min(c.g, c.b));
    vec3 sky = mix(vec3(0.99, 0.62, 0.38), vec3(0.99, 0.9, 0.62), fragTexCoord.y);
    vec3 shape = vec3(0.09, 0.05, 0.1);
    float solid = smoothstep(0.08, 0.22, sat) * smoothstep(0.25, 0.45, 1.0 - l + sat);
    finalColor = vec4(mix(sky, shape, clamp(solid, 0.0, 1.0)), 1.0);
}
