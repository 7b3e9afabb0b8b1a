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

    public const string LitFragment = """
#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir[4];
uniform vec4 lightColor[4];
uniform int lightCount;
uniform vec4 ambient;
uniform vec3 viewPos;
uniform float rim;
uniform int lit;
uniform vec2 uvScale;
uniform vec2 uvOffset;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord * uvScale + uvOffset) * colDiffuse * fragColor;
    if (base.a < 0.01) discard;
    if (lit == 0) { finalColor = base; return; }
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 v = normalize(viewPos - fragPosition);
    vec3 light = ambient.rgb;
    float spec = 0.0;
    for (int i = 0; i < 4; i++)
    {
        if (i >= lightCount) break;
        vec3 l = -normalize(lightDir[i]);
        // Wrapped diffuse keeps the shadow side soft, as cartoon figures want.
        float d = clamp((dot(n, l) + 0.35) / 1.35, 0.0, 1.0);
        light += lightColor[i].rgb * d;
        vec3 h = normalize(l + v);
        spec += pow(max(dot(n, h), 0.0), 40.0) * 0.18 * lightColor[i].a;
    }
    float r = pow(1.0 - max(dot(n, v), 0.0), 3.0) * rim;
    finalColor = vec4(base.rgb * light + vec3(spec + r), base.a);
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
