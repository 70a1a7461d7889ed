//! shader QEM/PostProcessing/SSAO
// Ambient occlusion from the camera's depth: points around a pixel that stand out of its surface
// towards the camera, within the thickness, darken it. args = (intension, size, thickness, fog
// alpha), args1 = (distance, 1 / distance, fog start, fog end); the occlusion fades out towards
// the distance and into the fog.
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _CameraParams;
uniform vec4 _CameraFrustum;
uniform vec4 _ScreenParams;
uniform vec4 args;
uniform vec4 args1;
out vec4 finalColor;

float eyeDepth(vec2 uv)
{
    float d = texture(_CameraDepthTexture, uv).r;
    float n = _CameraParams.x, f = _CameraParams.y;
    if (_CameraParams.z > 0.5) return n + d * (f - n);
    float z = d * 2.0 - 1.0;
    return 2.0 * n * f / (f + n - z * (f - n));
}

// the point a pixel shows, in the camera's space (x right, y up, z away from the eye)
vec3 viewPosition(vec2 uv)
{
    float z = eyeDepth(uv);
    vec2 xy = (uv * 2.0 - 1.0) * _CameraFrustum.xy * (_CameraParams.z > 0.5 ? 1.0 : z);
    return vec3(xy, z);
}

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 p = viewPosition(fragTexCoord);
    if (p.z >= args1.x || p.z >= _CameraParams.y * 0.999) { finalColor = c; return; }
    vec3 n = normalize(cross(dFdx(p), dFdy(p)));
    if (n.z > 0.0) n = -n;
    // the sampled disc is a size in world units, so it shrinks on screen with distance
    float perUnit = _ScreenParams.y * 0.5 / (_CameraFrustum.y * (_CameraParams.z > 0.5 ? 1.0 : p.z));
    float radius = args.y * perUnit;
    float occlusion = 0.0;
    const int N = 12;
    for (int i = 0; i < N; i++)
    {
        float a = float(i) * 2.399963;
        float r = radius * (float(i) + 0.5) / float(N);
        vec3 v = viewPosition(fragTexCoord + vec2(cos(a), sin(a)) * r * _ScreenParams.zw) - p;
        float len = length(v);
        if (len < 1e-4) continue;
        occlusion += max(0.0, dot(v / len, n) - 0.15) * (1.0 - smoothstep(0.0, args.z, len));
    }
    occlusion = clamp(occlusion / float(N) * args.x * 3.0, 0.0, 1.0);
    occlusion *= clamp(1.0 - p.z * args1.y, 0.0, 1.0);
    float fog = args1.w > args1.z ? clamp((p.z - args1.z) / (args1.w - args1.z), 0.0, 1.0) : 0.0;
    occlusion *= 1.0 - fog * args.w;
    finalColor = vec4(c.rgb * (1.0 - occlusion), c.a);
}
