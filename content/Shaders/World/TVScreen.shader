//! shader Vorn/World/TVScreen
// A television screen: the picture (the main texture), with the two channels the TV feeds
// (_TextureA, _TextureB) showing through in turn, scan lines (_scaleX deep, _scaleY of them,
// moved by _offset), flicker (_twinkle), snow (_randm) and a brightness of _emission / 3.
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _TextureA;
uniform sampler2D _TextureB;
uniform vec4 _Time;
uniform float _twinkle;
uniform float _randm;
uniform float _emission;
uniform float _scaleX;
uniform float _scaleY;
uniform float _offset;
out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

void main()
{
    vec2 uv = fragTexCoord;
    vec3 picture = texture(texture0, uv).rgb;
    vec3 channel = mix(texture(_TextureA, uv).rgb, texture(_TextureB, uv).rgb, step(0.5, fract(_Time.y * 0.25)));
    vec3 c = mix(picture, channel, 0.2);
    float lines = 1.0 - _scaleX * (0.5 + 0.5 * sin((uv.y + _offset + _Time.y * 0.05) * _scaleY * 6.2831853));
    float flicker = 1.0 - _twinkle * hash(vec2(floor(_Time.y * 24.0), 0.5));
    float snow = _randm * hash(floor(uv * 120.0) + _Time.y);
    finalColor = vec4((c * lines * flicker + snow) * _emission / 3.0, 1.0);
}
