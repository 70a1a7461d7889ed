//! shader Vorn/World/Setting
// The far scenery: its lit colour tinted by _settingColor, and taking as much of the scene's fog
// as _settingFog says (0 none, 1 all of it), by its distance from the eye.
#version 330
in vec4 fragColor;
in vec3 fragPosition;
uniform vec3 _WorldSpaceCameraPos;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _settingColor;
uniform float _settingFog;
out vec4 finalColor;

void main()
{
    vec3 c = fragColor.rgb * _settingColor.rgb;
    float d = distance(fragPosition, _WorldSpaceCameraPos);
    float seen = 1.0;
    if (_FogParams.z > 0.5 && _FogParams.y > _FogParams.x) seen = clamp((_FogParams.y - d) / (_FogParams.y - _FogParams.x), 0.0, 1.0);
    seen = mix(1.0, seen, clamp(_settingFog, 0.0, 1.0));
    finalColor = vec4(mix(_FogColor.rgb, c, seen), 1.0);
}
