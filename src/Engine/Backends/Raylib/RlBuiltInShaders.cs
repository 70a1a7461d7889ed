/*
 * Holds GLSL 330 fragment sources as constants, built by string concatenation, and hands them out
 * by shader name and pass number. Fragment is the way in: it returns a complete source text, and
 * compiling it and setting its uniforms is left to the caller. The shared header comes first in
 * every program because GLSL wants the #version line before any other code.
 */
namespace Engine;

/// <summary>The fragment programs of the engine's own full-screen passes: the copy, the bloom and the vignette.</summary>
internal static class RlBuiltInShaders
{
    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;

        """;

    private const string Copy = Head + """
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    /// <summary>
    /// box4 averages four taps one texel out along the diagonals. tent9 weights a 3x3 grid 1-2-1,
    /// 2-4-2, 1-2-1, hence the division by 16. In bright, the knee term and the excess over
    /// _Threshold.x compete and the larger wins: with x = 1 and a small knee term, brightness 3
    /// keeps 2/3 of the colour. The 1e-4 floor avoids dividing by zero on black.
    /// </summary>
    private const string BloomCommon = Head + """
        uniform vec4 _Threshold;
        uniform sampler2D _BloomTex;
        uniform vec4 _BloomTex_TexelSize;
        uniform float _Intensity;

        vec3 box4(sampler2D tex, vec2 uv, vec2 texel)
        {
            vec4 d = texel.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
            return (texture(tex, uv + d.xy).rgb + texture(tex, uv + d.zy).rgb + texture(tex, uv + d.xw).rgb + texture(tex, uv + d.zw).rgb) * 0.25;
        }

        vec3 tent9(sampler2D tex, vec2 uv, vec2 texel)
        {
            vec4 d = texel.xyxy * vec4(1.0, 1.0, -1.0, 0.0);
            vec3 s = texture(tex, uv - d.xy).rgb;
            s += texture(tex, uv - d.wy).rgb * 2.0;
            s += texture(tex, uv - d.zy).rgb;
            s += texture(tex, uv + d.zw).rgb * 2.0;
            s += texture(tex, uv).rgb * 4.0;
            s += texture(tex, uv + d.xw).rgb * 2.0;
            s += texture(tex, uv + d.zy).rgb;
            s += texture(tex, uv + d.wy).rgb * 2.0;
            s += texture(tex, uv + d.xy).rgb;
            return s / 16.0;
        }

        // what passes the threshold, fading in over the soft knee below it
        vec3 bright(vec3 c)
        {
            float br = max(c.r, max(c.g, c.b));
            float rq = clamp(br - _Threshold.y, 0.0, _Threshold.z);
            rq = _Threshold.w * rq * rq;
            return c * max(rq, br - _Threshold.x) / max(br, 1e-4);
        }

        """;

    /// <summary>
    /// The position in this array is the pass number, so reordering entries changes what callers
    /// get. Pass 0 thresholds, 1 averages, 2 adds the blurred _BloomTex, and 3 adds it scaled by
    /// _Intensity while keeping the source alpha.
    /// </summary>
    private static readonly string[] Bloom =
    {
        BloomCommon + "void main() { finalColor = vec4(bright(box4(texture0, fragTexCoord, _MainTex_TexelSize.xy)), 1.0); }",
        BloomCommon + "void main() { finalColor = vec4(box4(texture0, fragTexCoord, _MainTex_TexelSize.xy), 1.0); }",
        BloomCommon + "void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb + tent9(_BloomTex, fragTexCoord, _BloomTex_TexelSize.xy), 1.0); }",
        BloomCommon + """
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord);
                finalColor = vec4(c.rgb + tent9(_BloomTex, fragTexCoord, _BloomTex_TexelSize.xy) * _Intensity, c.a);
            }
            """,
    };

    /// <summary>
    /// The falloff is 1 minus the squared scaled distance, clamped, then raised to
    /// _VignetteSettings.y. A distance of 0.6 with power 2 gives 0.64 squared, about 0.41 of the
    /// image. Colour alpha 0 leaves the image unchanged.
    /// </summary>
    private const string Vignette = Head + """
        uniform vec4 _VignetteColor;
        uniform vec4 _VignetteCenter;
        uniform vec4 _VignetteSettings;

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec2 d = abs(fragTexCoord - _VignetteCenter.xy) * _VignetteSettings.x;
            d.x *= _VignetteSettings.z;
            float f = pow(clamp(1.0 - dot(d, d), 0.0, 1.0), _VignetteSettings.y);
            finalColor = vec4(mix(_VignetteColor.rgb, c.rgb, mix(1.0, f, _VignetteColor.a)), c.a);
        }
        """;

    /// <summary>
    /// An unknown name or a pass out of range gives null instead of throwing.
    /// </summary>
    public static string? Fragment(string name, int pass) => name switch
    {
        VignetteRenderer.ShaderName when pass == 0 => Vignette,
        PostEffectSystem.CopyShader when pass == 0 => Copy,
        BloomRenderer.ShaderName when pass >= 0 && pass < Bloom.Length => Bloom[pass],
        _ => null,
    };
}
