//! shader QEM/PostProcessing/Blur
// A 3 x 3 Gaussian over neighbours _Size pixels apart; drawn twice, it blurs about twice as far.
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _Size;
out vec4 finalColor;

void main()
{
    vec2 t = _MainTex_TexelSize.xy * _Size;
    vec4 s = texture(texture0, fragTexCoord) * 4.0;
    s += (texture(texture0, fragTexCoord + vec2(t.x, 0.0)) + texture(texture0, fragTexCoord - vec2(t.x, 0.0))
        + texture(texture0, fragTexCoord + vec2(0.0, t.y)) + texture(texture0, fragTexCoord - vec2(0.0, t.y))) * 2.0;
    s += texture(texture0, fragTexCoord + t) + texture(texture0, fragTexCoord - t)
       + texture(texture0, fragTexCoord + vec2(t.x, -t.y)) + texture(texture0, fragTexCoord + vec2(-t.x, t.y));
    finalColor = s / 16.0;
}
