//! shader QEM/PostProcessing/Distortion
// A heat shimmer over the picture: it is read through slowly moving waves, as far as _Blend says.
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _Time;
uniform float _Blend;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    float t = _Time.y;
    vec2 wave = vec2(sin(uv.y * 47.0 + t * 3.1) + sin(uv.y * 23.0 - t * 1.7),
                     cos(uv.x * 41.0 + t * 2.3) + cos(uv.x * 19.0 + t * 1.3)) * 0.0015;
    finalColor = texture(texture0, uv + wave * _Blend);
}
