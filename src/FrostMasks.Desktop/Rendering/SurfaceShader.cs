/*
 * Compiles one surface shader variant and remembers what was last uploaded to it, so repeated
 * draws skip redundant uniform calls. The constructor looks up the uniform locations once; Lights
 * then uploads the lighting once per version number, and Surface uploads rim and texture mapping
 * when any of them differs from the last call. Uniform values stay with the GL program between
 * draws, which is why the caching works, provided these uniforms are set only through this class.
 */
using System.Numerics;
using Raylib_cs;

namespace FrostMasks.Desktop.Rendering;

/// <summary>One compiled variant of the surface shader, with its uniforms set only when they change.</summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    public readonly Shader shader;
    private readonly int locLightTo, locLightColor, locLightShine, locAmbient, locViewPos, locRim, locUvScale, locUvOffset;
    private readonly int lights;
    private int lightsVersion = -1;
    /// <summary>
    /// Null until the first Surface call, so that call always uploads.
    /// </summary>
    private (float rim, Vector2 scale, Vector2 offset)? last;

    public SurfaceShader(bool textured, bool lit, int lights, bool cutout)
    {
        this.lights = lights;
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.SurfaceFragment(textured, lit, lights, cutout));
        // A uniform the variant does not use is dropped by the GLSL compiler and its location is
        // -1; the later checks for negative locations rely on this.
        locLightTo = Raylib.GetShaderLocation(shader, "lightTo");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locLightShine = Raylib.GetShaderLocation(shader, "lightShine");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locRim = Raylib.GetShaderLocation(shader, "rim");
        locUvScale = Raylib.GetShaderLocation(shader, "uvScale");
        locUvOffset = Raylib.GetShaderLocation(shader, "uvOffset");
    }

    /// <summary>Gives the shader the frame's lights unless it has them already (<paramref name="version"/> counts the renders).</summary>
    public void Lights(in LightSetup l, Vector3 viewPos, int version)
    {
        // Unlit variants have no lightTo, so they only record the version and leave.
        if (lightsVersion == version || locLightTo < 0) { lightsVersion = version; return; }
        lightsVersion = version;
        var to = stackalloc Vector3[4];
        var colors = stackalloc Vector3[4];
        var shine = stackalloc float[4];
        ReadOnlySpan<Vector3> dirs = [l.dir0, l.dir1, l.dir2, l.dir3];
        ReadOnlySpan<Vector4> cols = [l.col0, l.col1, l.col2, l.col3];
        for (int i = 0; i < 4; i++)
        {
            // The shader wants the direction towards the light, so (0, -2, 0) becomes (0, 1, 0).
            // Zero is passed through because normalising it would give NaN.
            to[i] = dirs[i] == Vector3.Zero ? Vector3.Zero : -Vector3.Normalize(dirs[i]);
            colors[i] = new Vector3(cols[i].X, cols[i].Y, cols[i].Z);
            shine[i] = 0.18f * cols[i].W;
        }
        // Four entries are filled, but only the first `lights` are uploaded, matching the array
        // size compiled into the variant.
        Raylib.SetShaderValueV(shader, locLightTo, to, ShaderUniformDataType.Vec3, lights);
        Raylib.SetShaderValueV(shader, locLightColor, colors, ShaderUniformDataType.Vec3, lights);
        Raylib.SetShaderValueV(shader, locLightShine, shine, ShaderUniformDataType.Float, lights);
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(l.ambient.X, l.ambient.Y, l.ambient.Z), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, viewPos, ShaderUniformDataType.Vec3);
    }

    public void Surface(float rim, Vector2 uvScale, Vector2 uvOffset)
    {
        // Most parts share these values; setting them again costs a round trip per draw.
        var now = (rim, uvScale, uvOffset);
        // The three values are compared as one, so a change in rim alone uploads the texture
        // mapping again too.
        if (last == now) return;
        last = now;
        if (locRim >= 0) Raylib.SetShaderValue(shader, locRim, rim, ShaderUniformDataType.Float);
        if (locUvScale >= 0) Raylib.SetShaderValue(shader, locUvScale, uvScale, ShaderUniformDataType.Vec2);
        if (locUvOffset >= 0) Raylib.SetShaderValue(shader, locUvOffset, uvOffset, ShaderUniformDataType.Vec2);
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
