using System.Diagnostics;
using FrostMasks.Engine.Core;

namespace FrostMasks.Bench;

/// <summary>
/// Survives screen loads; times every whole frame (Update to Update: input, routines, render, swap)
/// and moves to the next screen of the order when one visit has its frames.
/// </summary>
public sealed class FrameTimer : Component
{
    public List<string> order = new();
    public int perVisit, warmup;
    public Dictionary<string, List<double>> results = new();
    /// <summary>When set, the last frame of each screen's first visit is saved here as a PNG, to see what was measured.</summary>
    public string? screenshotDir;
    /// <summary>Screens whose frames count only once they are ready (faces found, say); waiting is cut off after <see cref="maximumWait"/> frames.</summary>
    public Dictionary<string, Func<bool>> readyWhen = new();
    public int maximumWait = 900;
    private int waited;
    private readonly Stopwatch clock = new();
    private int visit, framesHere;

    public override void Start()
    {
        Game.Time.targetFrameRate = 0; // unthrottled: the frame costs what it costs
        clock.Start();
    }

    public override void Update()
    {
        var ms = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        if (Game.Time.targetFrameRate != 0) Game.Time.targetFrameRate = 0;
        if (framesHere == warmup && readyWhen.TryGetValue(order[visit], out var ready) && !ready() && waited++ < maximumWait) return;
        waited = 0;
        framesHere++;
        // The first frames of a visit build and upload the screen; they are not its steady cost.
        if (framesHere > warmup) results[order[visit]].Add(ms);
        if (framesHere < warmup + perVisit) return;
        if (screenshotDir != null && visit < results.Count) StartCoroutine(Save(order[visit]));
        framesHere = 0;
        if (++visit == order.Count) { Game.Quit(); return; }
        Game.Scenes.LoadScene(order[visit]);
    }

    private System.Collections.IEnumerator Save(string scene)
    {
        yield return FrostMasks.Engine.Routines.WaitForEndOfFrame.Instance;
        int w = Game.Device.ScreenWidth, h = Game.Device.ScreenHeight;
        var png = FrostMasks.Engine.Texture2D.FromPixels(w, h, Game.Renderer!.ReadScreenPixels(0, 0, w, h)).EncodeToPNG();
        Directory.CreateDirectory(screenshotDir!);
        File.WriteAllBytes(Path.Combine(screenshotDir!, scene.Replace(' ', '-') + ".png"), png);
    }
}

/// <summary>Turns its object so every frame draws something new.</summary>
public sealed class Spin : Component
{
    public override void Update() => transform.Rotate(new System.Numerics.Vector3(20, 35, 0) * Game.Time.deltaTime);
}
