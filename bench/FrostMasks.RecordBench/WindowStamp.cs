using System.Diagnostics;
using System.Numerics;
using FrostMasks.App.screens;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.RecordBench;

/// <summary>
/// Shows the app's frame number in the window's top-left corner in the same block code as
/// <see cref="FrameStamp"/>, so a grab of the window tells which app frames it caught.
/// </summary>
internal sealed class WindowStamp : Component
{
    public Stopwatch clock = null!;
    public readonly List<double> DrawnAt = new();
    private Texture2D texture = null!;

    public static WindowStamp Create(GameEngine e, Stopwatch clock)
    {
        var canvas = UiKit.Canvas(e, "StampCanvas", sortingOrder: 1000);
        e.DontDestroyOnLoad(canvas.gameObject);
        var node = UiKit.Node(canvas.transform, "Stamp");
        node.anchorMin = node.anchorMax = node.pivot = new Vector2(0, 1);
        // The canvas is laid out at 1080 × 1920 and shown at 540 × 960: 1024 × 64 units are 512 × 32 pixels.
        node.sizeDelta = new Vector2(FrameStamp.Bits * FrameStamp.Block * 2, FrameStamp.Block * 2);
        node.anchoredPosition = Vector2.Zero;
        var raw = node.gameObject.AddComponent<RawImage>();
        raw.raycastTarget = false;
        var stamp = canvas.gameObject.AddComponent<WindowStamp>();
        stamp.clock = clock;
        stamp.texture = new Texture2D(FrameStamp.Bits, 1) { filterMode = FilterMode.Point };
        raw.texture = stamp.texture;
        canvas.gameObject.SetActive(false);
        return stamp;
    }

    public override void LateUpdate()
    {
        int n = DrawnAt.Count;
        for (int bit = 0; bit < FrameStamp.Bits; bit++)
            texture.SetPixel32(bit, 0, ((n >> bit) & 1) != 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        texture.Apply();
        DrawnAt.Add(clock.Elapsed.TotalSeconds);
    }
}
