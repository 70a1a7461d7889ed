//! shader Vorn/World/Sky
//! cull off
// The sky dome: a gradient by height above the eye, from _ColorBottom at the horizon (lifted by
// _Offset) to _ColorTop _Distance units higher. Neither lit nor fogged.
#version 330
in vec3 fragPosition;
uniform vec3 _WorldSpaceCameraPos;
uniform vec4 _ColorTop;
uniform vec4 _ColorBottom;
uniform float _Distance;
uniform float _Offset;
out vec4 finalColor;

void main()
{
    float h = (fragPosition.y - _WorldSpaceCameraPos.y) / max(_Distance, 0.001) + _Offset;
    finalColor = vec4(mix(_ColorBottom.rgb, _ColorTop.rgb, clamp(h, 0.0, 1.0)), 1.0);
}
