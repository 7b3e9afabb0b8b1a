using FrostMasks.Engine;
using Raylib_cs;
using Camera = FrostMasks.Engine.Camera;

namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// Keeps, per camera and target, the colour and depth left by the camera's clear and its opaque draws that
/// have not changed for a while (a painted backdrop, still scenery). While they stay the same the frame starts
/// from that copy instead of drawing them again: software GL copies the memory, where drawing a full-screen
/// picture shades every pixel.
/// </summary>
internal sealed class StaticLayers : IDisposable
{
    /// <summary>Renders a draw must repeat unchanged before it is kept; moving things never churn the copy.</summary>
    public const int StableRenders = 10;
    private const int ForgetAfterRenders = 300;

    public sealed class Layer
    {
        internal RenderTexture2D copy;
        internal FrameSetup setup;
        internal readonly List<DrawCall> kept = new();
        internal bool valid;
        internal int lastUsed;
        private Dictionary<Renderer, (DrawCall call, int same)> seen = new();
        private Dictionary<Renderer, (DrawCall call, int same)> next = new();

        /// <summary>Counts how many renders in a row this draw has been the same; call once per draw per render.</summary>
        public bool Stable(in DrawCall call)
        {
            int same = seen.TryGetValue(call.source, out var before) && before.call == call ? before.same + 1 : 0;
            next[call.source] = (call, same);
            return same >= StableRenders && call.opaque && call.Repeatable;
        }

        /// <summary>Ends a render's stability counting; renderers not drawn this time start again.</summary>
        public void EndCounting()
        {
            (seen, next) = (next, seen);
            next.Clear();
        }

        /// <summary>True when the copy holds exactly what clearing and drawing <paramref name="calls"/> would leave.</summary>
        public bool Holds(in FrameSetup now, List<DrawCall> calls)
        {
            if (!valid || setup != now || kept.Count != calls.Count) return false;
            for (int i = 0; i < calls.Count; i++) if (kept[i] != calls[i]) return false;
            return true;
        }
    }

    private readonly Dictionary<(Camera, uint), Layer> layers = new();
    private int renders;

    /// <summary>The layer of a camera drawing into a framebuffer object; null for the window's own framebuffer.</summary>
    public Layer? For(Camera camera, in FrameSetup setup)
    {
        renders++;
        if (renders % 60 == 0) Sweep();
        if (setup.framebuffer == 0) return null;
        if (!layers.TryGetValue((camera, setup.framebuffer), out var layer))
        {
            layer = new Layer();
            layers[(camera, setup.framebuffer)] = layer;
        }
        layer.lastUsed = renders;
        return layer;
    }

    /// <summary>Puts the kept colour and depth into the bound target, in place of its clear and kept draws.</summary>
    public static void Restore(Layer layer)
    {
        Rlgl.DrawRenderBatchActive();
        Gl.Copy(layer.copy.Id, layer.setup.framebuffer, layer.setup.width, layer.setup.height, Gl.ColorBufferBit | Gl.DepthBufferBit);
        Gl.BindFramebuffer(Gl.Framebuffer, layer.setup.framebuffer);
    }

    /// <summary>Keeps what the bound target holds now: the clear and exactly <paramref name="calls"/>.</summary>
    public static void Save(Layer layer, in FrameSetup setup, List<DrawCall> calls)
    {
        layer.kept.Clear();
        layer.valid = false;
        if (calls.Count == 0) return;
        if (layer.copy.Id == 0 || layer.copy.Texture.Width != setup.width || layer.copy.Texture.Height != setup.height)
        {
            if (layer.copy.Id != 0) Raylib.UnloadRenderTexture(layer.copy);
            layer.copy = Raylib.LoadRenderTexture(setup.width, setup.height);
        }
        Rlgl.DrawRenderBatchActive();
        Gl.Copy(setup.framebuffer, layer.copy.Id, setup.width, setup.height, Gl.ColorBufferBit | Gl.DepthBufferBit);
        Gl.BindFramebuffer(Gl.Framebuffer, setup.framebuffer);
        layer.kept.AddRange(calls);
        layer.setup = setup;
        layer.valid = true;
    }

    private void Sweep()
    {
        foreach (var (key, layer) in layers.Where(kv => kv.Key.Item1.isDestroyed || renders - kv.Value.lastUsed > ForgetAfterRenders).ToList())
        {
            if (layer.copy.Id != 0) Raylib.UnloadRenderTexture(layer.copy);
            layers.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var layer in layers.Values) if (layer.copy.Id != 0) Raylib.UnloadRenderTexture(layer.copy);
        layers.Clear();
    }
}
