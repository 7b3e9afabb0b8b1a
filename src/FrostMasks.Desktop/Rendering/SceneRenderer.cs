using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using Raylib_cs;
using Camera = FrostMasks.Engine.Camera;
using EColor = FrostMasks.Engine.Color;
using Material = Raylib_cs.Material;
using Shader = Raylib_cs.Shader;
using Mesh = Raylib_cs.Mesh;
using Rectangle = Raylib_cs.Rectangle;

namespace FrostMasks.Desktop.Rendering;

/// <summary>Draws what one engine camera sees into the bound render target.</summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuTextures textures;
    private readonly GpuMeshes meshes;
    private readonly TextRasterizer text;
    private Material material;
    private readonly Mesh quad;
    private readonly Raylib_cs.Texture2D white;
    private readonly Raylib_cs.Texture2D snowflake;
    private readonly Dictionary<(bool textured, bool lit, int lights, bool cutout), SurfaceShader> surfaces = new();
    private LightSetup frameLights;
    private Vector3 frameViewPos;
    private int renders;

    public SceneRenderer(GpuTextures textures, GpuMeshes meshes, TextRasterizer text)
    {
        this.textures = textures;
        this.meshes = meshes;
        this.text = text;
        material = Raylib.LoadMaterialDefault();
        quad = BuildQuad();
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var flake = Raylib.GenImageGradientRadial(32, 32, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        snowflake = Raylib.LoadTextureFromImage(flake);
        Raylib.UnloadImage(flake);
        Raylib.SetTextureFilter(snowflake, TextureFilter.Bilinear);
    }

    /// <summary>The shader variant for a draw, with this render's lights.</summary>
    private SurfaceShader Surface(bool textured, bool isLit, bool cutout)
    {
        int lights = isLit ? frameLights.count : 1;
        if (!surfaces.TryGetValue((textured, isLit, lights, cutout), out var s))
        {
            s = new SurfaceShader(textured, isLit, lights, cutout);
            surfaces[(textured, isLit, lights, cutout)] = s;
        }
        if (isLit) s.Lights(frameLights, frameViewPos, renders);
        return s;
    }

    private static Mesh BuildQuad()
    {
        // Unit quad on XY facing +Z, UV origin at the bottom-left.
        var m = new Mesh(4, 2);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        var v = m.VerticesAs<Vector3>(); var n = m.NormalsAs<Vector3>(); var uv = m.TexCoordsAs<Vector2>(); var idx = m.IndicesAs<ushort>();
        v[0] = new(-0.5f, -0.5f, 0); v[1] = new(0.5f, -0.5f, 0); v[2] = new(0.5f, 0.5f, 0); v[3] = new(-0.5f, 0.5f, 0);
        for (int i = 0; i < 4; i++) n[i] = Vector3.UnitZ;
        uv[0] = new(0, 0); uv[1] = new(1, 0); uv[2] = new(1, 1); uv[3] = new(0, 1);
        ushort[] tri = { 0, 1, 2, 0, 2, 3 };
        for (int i = 0; i < 6; i++) idx[i] = tri[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private Raylib_cs.Texture2D TextureOf(object? t) => t switch
    {
        FrostMasks.Engine.Texture2D tex => textures.Get(tex),
        Raylib_cs.Texture2D painted => painted,
        FrostMasks.Engine.RenderTexture rt => textures.Get(rt).Texture,
        _ => white,
    };

    private static Raylib_cs.Color C(EColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    private static Vector4 V(EColor c) => new(c.r, c.g, c.b, c.a);

    private readonly StaticLayers statics = new();
    private readonly List<(DrawCall call, float d)> opaqueDraws = new();
    private readonly List<DrawCall> kept = new();
    private readonly List<bool> isKept = new();
    private readonly List<(Renderer r, float d, int index)> transparent = new();
    private readonly List<(DrawCall call, float d, int index)> rest = new();
    private readonly List<Renderer> renderers = new();

    // Sorts of the frame's draws; the scene index last keeps them stable, as equal draws keep the scene's order.
    private static readonly Comparison<(DrawCall call, float d, int index)> DrawOrder = (a, b) =>
    {
        int c = a.call.source.sortingOrder.CompareTo(b.call.source.sortingOrder);
        if (c == 0) c = (a.call.opaque ? 0 : 1).CompareTo(b.call.opaque ? 0 : 1);
        if (c == 0) c = (a.call.opaque ? a.d : 0f).CompareTo(b.call.opaque ? b.d : 0f);
        return c != 0 ? c : a.index.CompareTo(b.index);
    };

    private static readonly Comparison<(Renderer r, float d, int index)> BackToFront = (a, b) =>
    {
        int c = a.r.sortingOrder.CompareTo(b.r.sortingOrder);
        if (c == 0) c = b.d.CompareTo(a.d);
        return c != 0 ? c : a.index.CompareTo(b.index);
    };

    /// <summary>Renders in a row a draw must be unchanged before it is kept.</summary>
    public const int StableRendersBeforeKeeping = StaticLayers.StableRenders;

    /// <summary>Renders that started from a kept copy of unchanged draws instead of drawing them.</summary>
    public int RestoredRenders { get; private set; }

    /// <summary>Clears per the camera's flags and draws every renderer on its layers.</summary>
    public void Render(GameEngine engine, Camera cam)
    {
        var pos = cam.transform.position;
        var c3 = new Camera3D(pos, pos + cam.transform.forward, cam.transform.up,
            cam.orthographic ? cam.orthographicSize * 2 : cam.fieldOfView,
            cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        var lights = Lights(engine, pos);

        opaqueDraws.Clear(); kept.Clear(); transparent.Clear();
        int firstOrder = int.MaxValue;
        engine.FindObjectsOfType(renderers);
        foreach (var r in renderers)
        {
            if (!r.enabled || !r.visible || !cam.Draws(r.gameObject.layer)) continue;
            float d = Vector3.DistanceSquared(r.transform.position, pos);
            bool isTransparent = r is ParticleEmitter || r is TextMesh3D || r is SpriteRenderer sr && (sr.color.a < 1f || sr.material?.isTransparent == true)
                                 || r.material?.isTransparent == true;
            if (isTransparent) transparent.Add((r, d, transparent.Count));
            else if (Prepare(r) is { } call)
            {
                opaqueDraws.Add((call, d));
                firstOrder = Math.Min(firstOrder, r.sortingOrder);
            }
        }

        // A full clear followed by draws that did not change is kept as a copy and put back next time.
        bool fullClear = cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        var setup = new FrameSetup((uint)Rlgl.GetActiveFramebuffer(), Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight(),
            c3.Position, c3.Target, c3.Up, c3.FovY, cam.orthographic, cam.nearClipPlane, cam.farClipPlane, cam.backgroundColor, lights);
        var layer = fullClear ? statics.For(cam, setup) : null;
        // Kept draws go first, in the order they were made; that only moves opaque draws, whose order does not matter.
        isKept.Clear();
        foreach (var (call, _) in opaqueDraws)
        {
            bool keep = layer != null && layer.Stable(call) && call.source.sortingOrder == firstOrder;
            isKept.Add(keep);
            if (keep) kept.Add(call);
        }
        layer?.EndCounting();

        bool restored = layer != null && layer.Holds(setup, kept);
        if (restored) { StaticLayers.Restore(layer!); RestoredRenders++; }
        else Clear(cam);

        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        Raylib.BeginMode3D(c3);
        frameLights = lights;
        frameViewPos = pos;
        renders++;

        if (!restored)
        {
            foreach (var call in kept) Issue(call);
            if (layer != null) StaticLayers.Save(layer, setup, kept);
        }
        // Fully opaque draws nearest first, so hidden pixels fail the depth test before they are shaded;
        // draws with see-through pixels after them, in their own order, blending over what is behind.
        rest.Clear();
        for (int i = 0; i < opaqueDraws.Count; i++) if (!isKept[i]) rest.Add((opaqueDraws[i].call, opaqueDraws[i].d, i));
        rest.Sort(DrawOrder);
        foreach (var (call, _, _) in rest) Issue(call);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        transparent.Sort(BackToFront);
        foreach (var (r, _, _) in transparent) DrawTransparent(r, c3);
        renderers.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private void Clear(Camera cam)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(C(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                Gl.Clear(Gl.DepthBufferBit);
                break;
        }
    }

    private readonly List<Light> foundLights = new();
    private static readonly Predicate<Light> NotEnabled = l => !l.enabled;

    private LightSetup Lights(GameEngine engine, Vector3 viewPos)
    {
        var lights = foundLights;
        engine.FindObjectsOfType(lights);
        lights.RemoveAll(NotEnabled);
        if (lights.Count > 4) lights.RemoveRange(4, lights.Count - 4);
        Span<Vector3> dirs = stackalloc Vector3[4];
        Span<Vector4> cols = stackalloc Vector4[4];
        for (int i = 0; i < lights.Count; i++)
        {
            dirs[i] = lights[i].type == LightType.Directional ? lights[i].transform.forward : Vector3.Normalize(viewPos - lights[i].transform.position) * -1f;
            var c = lights[i].color;
            cols[i] = new Vector4(c.r * lights[i].intensity, c.g * lights[i].intensity, c.b * lights[i].intensity, 1f);
        }
        if (lights.Count == 0)
        {
            // A screen without lights still reads as 3D: one soft key light from the upper left.
            dirs[0] = Vector3.Normalize(new Vector3(0.4f, -0.7f, -0.6f));
            cols[0] = new Vector4(0.75f, 0.73f, 0.7f, 1f);
        }
        int count = Math.Max(1, lights.Count);
        lights.Clear();
        return new LightSetup(count, V(engine.RenderSettings.ambientLight),
            dirs[0], dirs[1], dirs[2], dirs[3], cols[0], cols[1], cols[2], cols[3]);
    }

    /// <param name="texture">The texture drawn, or null for plain colour (the white texture then).</param>
    private void DrawWith(Mesh mesh, Raylib_cs.Texture2D? texture, EColor color, Matrix4x4 world, bool doubleSided, bool isLit, float rim, Vector2 uvScale, Vector2 uvOffset, bool opaque = false)
    {
        var surface = Surface(texture != null, isLit, cutout: !opaque);
        surface.Surface(rim, uvScale, uvOffset);
        material.Shader = surface.shader;
        material.Maps[0].Texture = texture ?? white;
        material.Maps[0].Color = C(color);
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        // Blending a pixel of alpha 1 gives the pixel itself; software GL saves reading what is behind.
        if (opaque) Rlgl.DisableColorBlend();
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
        if (opaque) Rlgl.EnableColorBlend();
        if (doubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The draw an opaque mesh or sprite renderer makes this frame, uploading what it needs; null when it draws nothing.</summary>
    private DrawCall? Prepare(Renderer r)
    {
        var world = r.transform.localToWorldMatrix;
        switch (r)
        {
            case MeshRenderer mr when mr.mesh != null && mr.mesh.vertices.Length > 0:
            {
                var m = mr.material ?? DefaultMaterial;
                meshes.Get(mr.mesh);
                var texture = m.mainTexture;
                bool opaque = meshes.IsOpaque(mr.mesh) && C(m.color).A == 255 && TextureIsOpaque(texture);
                return new DrawCall(r, mr.mesh, mr.mesh.version, texture, TextureVersion(texture), m.color, m.isLit, m.rim,
                    m.mainTextureScale, m.mainTextureOffset, m.doubleSided, world, opaque);
            }
            case SpriteRenderer sr when sr.sprite != null:
            {
                var tex = sr.sprite.texture;
                var rect = sr.sprite.rect;
                var scale = new Vector2(rect.width / tex.width, rect.height / tex.height);
                var offset = new Vector2(rect.x / tex.width, rect.y / tex.height);
                if (sr.flipX) { offset.X += scale.X; scale.X = -scale.X; }
                if (sr.flipY) { offset.Y += scale.Y; scale.Y = -scale.Y; }
                bool opaque = C(sr.color).A == 255 && TextureIsOpaque(tex);
                return new DrawCall(r, null, 0, tex, tex.version, sr.color, !sr.unlit, 0, scale, offset, true,
                    Matrix4x4.CreateScale(sr.size.X, sr.size.Y, 1) * world, opaque);
            }
        }
        return null;
    }

    private static readonly FrostMasks.Engine.Material DefaultMaterial = new();

    private bool TextureIsOpaque(object? t) => t switch
    {
        null => true,
        FrostMasks.Engine.Texture2D tex => (textures.Get(tex).Id != 0) && textures.IsOpaque(tex),
        _ => false,
    };

    private static int TextureVersion(object? t) => t is FrostMasks.Engine.Texture2D tex ? tex.version : 0;

    private void Issue(in DrawCall call)
    {
        DrawWith(call.mesh != null ? meshes.Get(call.mesh) : quad, call.texture != null ? TextureOf(call.texture) : null, call.color, call.world, call.doubleSided,
            call.lit, call.rim, call.uvScale, call.uvOffset, call.opaque);
    }

    private void DrawTransparent(Renderer r, Camera3D c3)
    {
        var world = r.transform.localToWorldMatrix;
        switch (r)
        {
            case TextMesh3D tm when !string.IsNullOrEmpty(tm.text):
                DrawText3D(tm, world);
                break;
            case ParticleEmitter pe:
            {
                Rlgl.DrawRenderBatchActive();
                var tex = pe.texture != null ? textures.Get(pe.texture) : snowflake;
                var col = C(pe.color);
                for (int i = 0; i < pe.positions.Length; i++)
                    if (pe.IsAlive(i)) Raylib.DrawBillboard(c3, tex, pe.positions[i], pe.sizes[i], col);
                Rlgl.DrawRenderBatchActive();
                break;
            }
            default:
                if (Prepare(r) is { } call) Issue(call with { opaque = false });
                break;
        }
    }

    private readonly Dictionary<(string text, bool bold, float maxWidth, float lineHeight), (int w, int h)> text3dSizes = new();
    // A record rather than a tuple: tuples of more than seven box their rest when hashed.
    private readonly record struct Text3DLook(string text, int w, int h, bool bold, TextAnchor alignment, EColor color, EColor outline, float outlineWidth);

    private readonly PaintedKeys<Text3DLook> text3dKeys =
        new(k => $"t3d|{k.text}|{k.w}|{k.h}|{k.bold}|{k.alignment}|{k.color}|{k.outline}|{k.outlineWidth}");

    private void DrawText3D(TextMesh3D tm, Matrix4x4 world)
    {
        const float px = Text3DLayout.Px;
        var (w, h) = Text3DSize(tm);
        var maxW = tm.maxWidth > 0 ? tm.maxWidth / tm.lineHeight * px : 0;
        // Painted in the label's colour rather than tinted white, so colour emoji keep their colours.
        var style = new TextRasterizer.Style(px, tm.bold, tm.alignment, maxW > 0, tm.color with { a = 1 }, tm.outlineColor, tm.outlineWidth * px, EColor.clear, 1.25f);
        var key = text3dKeys.For(new Text3DLook(tm.text, w, h, tm.bold, tm.alignment, style.color, tm.outlineColor, tm.outlineWidth));
        var tex = textures.Painted(key, w, h, (painter: text, s: tm.text, w, h, style), static t => t.painter.Paint(t.s, t.w, t.h, t.style, bestFit: false));
        var (worldW, worldH) = Text3DLayout.WorldSize(tm, w, h);
        // Painted rows are top-down: flip V.
        // The picture holds the text's own colours (emoji among them): only its alpha comes from the text.
        DrawWith(quad, tex, new EColor(1, 1, 1, tm.color.a), Matrix4x4.CreateScale(worldW, worldH, 1) * world, true, false, 0, new Vector2(1, -1), new Vector2(0, 1));
    }

    /// <summary>The picture size a 3D text needs; measured once per text, not every frame.</summary>
    private (int w, int h) Text3DSize(TextMesh3D tm)
    {
        var key = (tm.text, tm.bold, tm.maxWidth, tm.lineHeight);
        if (text3dSizes.TryGetValue(key, out var size)) return size;
        size = MeasureText3D(tm);
        if (text3dSizes.Count > 256) text3dSizes.Clear();
        text3dSizes[key] = size;
        return size;
    }

    // Apart from the look-up above: its lambda's captures would be allocated on every call, found or not.
    private (int w, int h) MeasureText3D(TextMesh3D tm) => Text3DLayout.PictureSize(text, tm);

    private Shader effect;
    private int locMatrix, locOffset, locVignette, locVignetteColor;

    /// <summary>Draws a camera's finished picture through its colour effect, filling the bound target.</summary>
    public void DrawWithEffect(Raylib_cs.Texture2D picture, ColorEffect fx, int width, int height)
    {
        if (effect.Id == 0)
        {
            effect = Raylib.LoadShaderFromMemory(null, Shaders.EffectFragment);
            locMatrix = Raylib.GetShaderLocation(effect, "colorMatrix");
            locOffset = Raylib.GetShaderLocation(effect, "colorOffset");
            locVignette = Raylib.GetShaderLocation(effect, "vignette");
            locVignetteColor = Raylib.GetShaderLocation(effect, "vignetteColor");
        }
        Raylib.BeginShaderMode(effect);
        // Rows of the engine's matrix give the output channels, as GLSL reads a matrix handed over this way.
        Raylib.SetShaderValueMatrix(effect, locMatrix, fx.matrix);
        Raylib.SetShaderValue(effect, locOffset, fx.offset, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(effect, locVignette, fx.vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(effect, locVignetteColor, V(fx.vignetteColor), ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (effect.Id != 0) Raylib.UnloadShader(effect);
        statics.Dispose();
        foreach (var surface in surfaces.Values) surface.Dispose();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(snowflake);
    }
}
