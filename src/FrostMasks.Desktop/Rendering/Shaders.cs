namespace FrostMasks.Desktop.Rendering;

/// <summary>GLSL of the renderer: soft cartoon lighting with a rim, and the camera colour effect.</summary>
public static class Shaders
{
    public const string LitVertex = """
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    /// <summary>
    /// The surface shader in the variant a draw needs: software GL pays for every instruction of every pixel,
    /// so plain-coloured parts skip the texture fetch, unlit ones the lighting, and the light loop is unrolled
    /// for the number of lights. The lit result is the soft cartoon lighting with a rim in every variant.
    /// </summary>
    /// <param name="cutout">Pixels of alpha below 0.01 are dropped; draws known to be opaque leave it out, so hidden
    /// pixels are rejected by depth before any shading.</param>
    public static string SurfaceFragment(bool textured, bool lit, int lights, bool cutout) => $$"""
#version 330
#define TEXTURED {{(textured ? 1 : 0)}}
#define LIT {{(lit ? 1 : 0)}}
#define LIGHTS {{Math.Clamp(lights, 1, 4)}}
#define CUTOUT {{(cutout ? 1 : 0)}}
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightTo[LIGHTS];      // towards each light, normalised
uniform vec3 lightColor[LIGHTS];
uniform float lightShine[LIGHTS];  // strength of each light's highlight
uniform vec3 ambient;
uniform vec3 viewPos;
uniform float rim;
uniform vec2 uvScale;
uniform vec2 uvOffset;
out vec4 finalColor;
void main()
{
#if TEXTURED
    vec4 base = texture(texture0, fragTexCoord * uvScale + uvOffset) * colDiffuse * fragColor;
#else
    vec4 base = colDiffuse * fragColor;
#endif
#if CUTOUT
    if (base.a < 0.01) discard;
#endif
#if LIT
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 v = normalize(viewPos - fragPosition);
    vec3 light = ambient;
    float spec = 0.0;
    for (int i = 0; i < LIGHTS; i++)
    {
        vec3 l = lightTo[i];
        // Wrapped diffuse keeps the shadow side soft, as cartoon figures want.
        float d = clamp((dot(n, l) + 0.35) / 1.35, 0.0, 1.0);
        light += lightColor[i] * d;
        // The 40th power by squaring: a few multiplications where pow costs a logarithm and an exponential.
        float s = max(dot(n, normalize(l + v)), 0.0);
        float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s32 = s8 * s8 * s8 * s8;
        spec += s32 * s8 * lightShine[i];
    }
    float f = 1.0 - max(dot(n, v), 0.0);
    finalColor = vec4(base.rgb * light + vec3(spec + f * f * f * rim), base.a);
#else
    finalColor = base;
#endif
}
""";

    public const string EffectFragment = """
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform mat4 colorMatrix;
uniform vec4 colorOffset;
uniform float vignette;
uniform vec4 vignetteColor;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 rgb = (colorMatrix * vec4(c.rgb, 1.0)).rgb + colorOffset.rgb;
    float d = distance(fragTexCoord, vec2(0.5));
    float k = smoothstep(0.35, 0.8, d) * vignette;
    rgb = mix(rgb, vignetteColor.rgb, k);
    finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0);
}
""";
}
