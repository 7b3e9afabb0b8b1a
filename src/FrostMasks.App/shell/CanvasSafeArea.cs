/*
 * Keeps the "SafeArea" child of a canvas anchored to the device's safe area and paints black bands
 * over the remainder. Each instance registers itself in the static helpers list in Awake and
 * applies the area once. After that only the instance at index 0 compares the device with the
 * static last-seen values, and it re-applies all registered instances when the safe area differs.
 * Orientation and resolution changes are announced through a static event. The bands live on a
 * separate canvas owned by the instance, which rebuilds it on each apply and destroys it in
 * OnDestroy.
 */
using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>
/// Fits the canvas's child "SafeArea" to the screen's safe area and, optionally, covers the rest of
/// the screen with black bands above all other UI. The first live instance watches the screen and
/// re-applies every instance when the safe area changes.
/// </summary>
public sealed class CanvasSafeArea : Component
{
    public bool activarBandasNegras = true;
    public GameObject? canvasBlackAreas;
    public Canvas? canvas;
    public RectTransform? rectTransform;
    public RectTransform? safeAreaTransform;

    /// <summary>
    /// Live instances in the order they awoke. Index 0 does the watching; when it is destroyed and
    /// removed, the next one moves up and takes over.
    /// </summary>
    public static readonly List<CanvasSafeArea> helpers = new();
    public static event Action? OnResolutionOrOrientationChanged;
    public static bool screenChangeVarsInitialized;
    public static ScreenOrientation lastOrientation = ScreenOrientation.Portrait;
    public static Vector2 lastResolution = Vector2.Zero;
    public static Rect lastSafeArea = new(0, 0, 0, 0);

    public override void Awake()
    {
        if (!helpers.Contains(this)) helpers.Add(this);
        canvas = GetComponent<Canvas>();
        rectTransform = transform as RectTransform;
        safeAreaTransform = transform.Find("SafeArea") as RectTransform;
        // The last-seen values are shared, so just the first Awake fills them. Otherwise a canvas
        // created later could overwrite them before the watcher had noticed a change.
        if (!screenChangeVarsInitialized)
        {
            var d = Game.Device;
            lastOrientation = d.Orientation;
            lastResolution = new Vector2(d.ScreenWidth, d.ScreenHeight);
            lastSafeArea = d.SafeArea;
            screenChangeVarsInitialized = true;
        }
        ApplySafeArea();
    }

    public override void Update()
    {
        if (helpers.Count > 0 && helpers[0] == this) WatchScreen();
    }

    public override void OnDestroy()
    {
        helpers.Remove(this);
        // The bands hang from their own canvas, not from this object, so they have to be destroyed
        // explicitly.
        if (canvasBlackAreas != null) Game.Destroy(canvasBlackAreas);
    }

    private void WatchScreen()
    {
        var d = Game.Device;
        var resolution = new Vector2(d.ScreenWidth, d.ScreenHeight);
        // Records the resolution too: a rotation usually swaps width and height, and without this
        // the resolution check below would raise the same event again in the same frame.
        if (d.IsMobilePlatform && d.Orientation != lastOrientation)
        {
            lastOrientation = d.Orientation;
            lastResolution = resolution;
            OnResolutionOrOrientationChanged?.Invoke();
        }
        if (d.SafeArea != lastSafeArea)
        {
            lastSafeArea = d.SafeArea;
            // Iterates over a copy, so an instance added or removed meanwhile cannot break the
            // enumeration.
            foreach (var h in helpers.ToArray()) h.ApplySafeArea();
        }
        if (resolution != lastResolution)
        {
            lastResolution = resolution;
            OnResolutionOrOrientationChanged?.Invoke();
        }
    }

    private void ApplySafeArea()
    {
        if (safeAreaTransform == null) return;
        var s = Game.Device.SafeArea;
        float pw = Game.Device.ScreenWidth, ph = Game.Device.ScreenHeight;
        // Width and height are divisors below; with a zero size the old anchors stay.
        if (pw <= 0 || ph <= 0) return;
        // Turns pixels into fractions of the screen. On 1080 × 1920 with a safe area at y 60 and
        // height 1800, the vertical anchors become 0.03125 and 0.96875.
        safeAreaTransform.anchorMin = new Vector2(s.x / pw, s.y / ph);
        safeAreaTransform.anchorMax = new Vector2((s.x + s.width) / pw, (s.y + s.height) / ph);
        if (activarBandasNegras) ApplyBlackSafeArea();
    }

    /// <summary>The four band rectangles (bottom, top, left, right) for a safe area on a screen.</summary>
    public static (Rect bottom, Rect top, Rect left, Rect right) Bands(Rect s, Rect screen)
    {
        // Worked example: safe area (0, 60, 1080, 1800) on a 1080 × 1920 screen gives a bottom
        // band 60 high, a top band from y 1860 that is 60 high, and side bands of width 0. The
        // sums expect the screen rectangle to start at the origin.
        var bottom = new Rect(screen.x, screen.y, screen.width, s.y);
        var top = new Rect(screen.x, s.height + bottom.height, screen.width, screen.height - s.height - bottom.height);
        var left = new Rect(screen.x, screen.y, s.x, screen.height);
        var right = new Rect(s.width + left.width, screen.y, screen.width - s.width - left.width, screen.height);
        return (bottom, top, left, right);
    }

    public void ApplyBlackSafeArea()
    {
        // Removes the previous set at once, so old and new bands do not overlap when the area is
        // applied again.
        if (canvasBlackAreas != null) Game.DestroyImmediate(canvasBlackAreas);
        var s = Game.Device.SafeArea;
        var screen = new Rect(0, 0, Game.Device.ScreenWidth, Game.Device.ScreenHeight);
        Log.Write("safeArea " + s);
        Log.Write("Screen " + screen);
        var (bottom, top, left, right) = Bands(s, screen);

        canvasBlackAreas = Game.CreateUIObject("CanvasBlackAreas");
        var bandCanvas = canvasBlackAreas.AddComponent<Canvas>();
        // Higher than the 30000 of SystemNoticeBoard, so the bands cover the notices as well.
        bandCanvas.sortingOrder = 32767;
        var scaler = canvasBlackAreas.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // With the real screen size as reference the scale is 1, so the pixel rectangles can be
        // used directly as sizes and positions.
        scaler.referenceResolution = screen.size;
        scaler.screenMatchMode = CanvasScaler.MatchMode.Expand;
        bandCanvas.ForceLayout();
        foreach (var (bandName, r) in new[] { ("BlackAreaTop", top), ("BlackAreaBotom", bottom), ("BlackAreaLeft", left), ("BlackAreaRight", right) })
        {
            var band = Game.CreateUIObject(bandName);
            band.transform.SetParent(canvasBlackAreas.transform, worldPositionStays: false);
            var img = band.AddComponent<Image>();
            img.color = Color.black;
            img.shape = ImageShape.Rectangle;
            var rt = (RectTransform)band.transform;
            // Anchors and pivot all sit in the bottom-left corner, which makes the rectangle's
            // position and size valid as they are.
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.sizeDelta = r.size;
            rt.anchoredPosition = r.position;
        }
    }
}
