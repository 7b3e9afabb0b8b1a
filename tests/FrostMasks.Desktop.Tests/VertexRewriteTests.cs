/*
 * Draws one quad that fills the middle of the window, rewrites its vertex arrays between frames
 * and reads the centre pixel after each change. The test method builds the scene and runs the
 * host; the Probe coroutine inside the scene makes the changes, collects three pixels and quits,
 * which lets host.Run return. The pixels are compared only after the host is disposed.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using FrostMasks.Desktop.Hosting;
using FrostMasks.Desktop.Scripting;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Routines;

namespace FrostMasks.Desktop.Tests;

/// <summary>
/// A mesh whose vertex values change in place (as a singing face's do) must be drawn with the new values:
/// its colours and its UVs each reach the GPU, through the buffers rewritten in place.
/// </summary>
[Collection("Window")]
public sealed class VertexRewriteTests
{
    private const int W = 200, H = 200;

    private sealed class Probe : Component
    {
        public Mesh? mesh;
        public readonly List<byte[]> seen = new();

        public override void Start() => StartCoroutine(Steps());

        /// <summary>
        /// Each reading waits for the end of a frame, when the picture is drawn. The yield of null
        /// after a change moves on to the next frame first, so the pixel read comes from a frame
        /// that began with the new values.
        /// </summary>
        private IEnumerator Steps()
        {
            for (int i = 0; i < 3; i++) yield return null;
            yield return WaitForEndOfFrame.Instance;
            seen.Add(Centre());
            // The colours change: red to green.
            for (int i = 0; i < 4; i++) mesh!.colors![i] = new Color(0, 1, 0, 1);
            // Values written into the existing arrays are announced with this call, whereas the
            // scene set-up, which assigns whole new arrays, uses MarkChanged.
            mesh!.MarkVertexDataChanged();
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            seen.Add(Centre());
            // The UVs move from the texture's white half to its blue half, the colours go back to white.
            for (int i = 0; i < 4; i++) { mesh.uv[i] = new Vector2(0.75f, 0.5f); mesh.colors![i] = Color.white; }
            mesh.MarkVertexDataChanged();
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            seen.Add(Centre());
            Game.Quit();
        }

        /// <summary>
        /// One pixel comes back as four bytes in the order red, green, blue, alpha.
        /// </summary>
        private byte[] Centre() => Game.Renderer!.ReadScreenPixels(W / 2, H / 2, 1, 1);
    }

    [Fact]
    public void Colours_and_uvs_changed_in_place_are_drawn_on_the_next_frame()
    {
        WindowCollection.RequireDisplay();
        var log = new LogHub();
        var device = new DeviceFacts();
        var engine = new GameEngine(new EngineOptions { Device = device, Log = log });
        var settings = new AppSettings { windowWidth = W, windowHeight = H };
        Probe? probe = null;

        using (var host = new RaylibHost(engine, device, settings, Stopwatch.StartNew()) { FixedStep = true, MaxSeconds = 10 })
        {
            WindowCollection.Open(host);
            engine.Scenes.Register("Quad", e =>
            {
                var cam = e.CreateObject("Main Camera");
                cam.AddComponent<Camera>().backgroundColor = Color.black;
                cam.transform.position = new Vector3(0, 0, -2);
                // With two texels and point filtering, u = 0.25 is the middle of the white texel
                // and u = 0.75 the middle of the blue one, so no blend of the two can reach the
                // pixel.
                var halves = new Texture2D(2, 1) { filterMode = FilterMode.Point };
                halves.SetPixel(0, 0, Color.white);
                halves.SetPixel(1, 0, new Color(0, 0, 1, 1));
                halves.Apply();
                var quad = e.CreateObject("Quad");
                var mesh = Primitives.Quad(4, 4);
                mesh.uv = Enumerable.Repeat(new Vector2(0.25f, 0.5f), 4).ToArray();
                mesh.colors = Enumerable.Repeat(new Color(1, 0, 0, 1), 4).ToArray();
                mesh.MarkChanged();
                var mr = quad.AddComponent<MeshRenderer>();
                mr.mesh = mesh;
                mr.material = new Material("Unlit", Color.white) { mainTexture = halves, doubleSided = true };
                probe = quad.AddComponent<Probe>();
                probe.mesh = mesh;
            });
            engine.Boot("Quad");
            host.Run();
        }

        // Fewer than three readings mean the run ended before the coroutine did.
        Assert.Equal(3, probe!.seen.Count);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, probe.seen[0]);
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, probe.seen[1]);
        // White vertices on the blue texel give blue. With stale UVs the pixel would be white, and
        // with stale green colours it would be black, so this one value proves both arrays
        // arrived.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, probe.seen[2]);
    }
}
