/*
 * Connects four gesture recognizers to one object and to the 2D physics. Start finds or adds the
 * GestureKit, creates the recognizers and registers them; from then on the kit drives everything
 * through the StateUpdated callbacks. Pan, scale and rotate change Imagen step by step while their
 * gesture is executing, whereas a swipe acts once, when it ends, by pushing the bodies it crossed.
 * OnDestroy takes the recognizers out of the kit again.
 */
using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Gestures;
using FrostMasks.Engine.Physics;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.face;

/// <summary>
/// Moves, scales and turns <see cref="Imagen"/> through the gesture kit: pan, pinch and rotate run
/// together; a swipe flicks whatever 2D bodies lie along it.
/// </summary>
public sealed class MoverRotarEscalar : Component
{
    public GameObject? Imagen;
    public RectTransform? rectTransform;
    /// <summary>
    /// Start and end points of the latest swipes in world space, stored in pairs with z set to 0;
    /// HandleSwipe keeps at most four points, which is two swipes.
    /// </summary>
    public readonly List<Vector3> swipeLines = new();

    public SwipeGestureRecognizer? swipeGesture;
    public PanGestureRecognizer? panGesture;
    public ScaleGestureRecognizer? scaleGesture;
    public RotateGestureRecognizer? rotateGesture;

    private GestureKit? kit;

    public override void Start()
    {
        // Leaving here keeps kit and the recognizers null, which OnDestroy accepts.
        if (Imagen == null) { Log.Write("MoverRotarEscalar: no Imagen to move"); return; }
        rectTransform = Imagen.transform as RectTransform;
        // The kit may already exist elsewhere in the scene, so it can outlive this component.
        kit = Game.FindObjectOfType<GestureKit>() ?? gameObject.AddComponent<GestureKit>();
        CreateSwipeGesture();
        CreatePanGesture();
        CreateScaleGesture();
        CreateRotateGesture();
        // These calls need the recognizers to exist, so they follow the Create methods. The three
        // pairs cover pan, scale and rotate; the swipe is in none of them.
        panGesture!.AllowSimultaneousExecution(scaleGesture!);
        panGesture.AllowSimultaneousExecution(rotateGesture!);
        scaleGesture!.AllowSimultaneousExecution(rotateGesture!);
        kit.CaptureGestureHandler = o => CaptureGestureHandler(o);
    }

    public override void OnDestroy()
    {
        // A kit that was never set or is already destroyed has nothing to clean up. Otherwise the
        // recognizers must go, or a surviving kit would keep calling back into this destroyed
        // component.
        if (kit == null || kit.isDestroyed) return;
        foreach (var g in new GestureRecognizer?[] { swipeGesture, panGesture, scaleGesture, rotateGesture })
            if (g != null) kit.RemoveGesture(g);
    }

    public void CreateSwipeGesture()
    {
        swipeGesture = new SwipeGestureRecognizer { Direction = SwipeGestureRecognizerDirection.Any, DirectionThreshold = 1 };
        swipeGesture.StateUpdated += SwipeGestureCallback;
        // Needs kit to be set, as do the other Create methods; Start sees to that before calling
        // them.
        kit!.AddGesture(swipeGesture);
    }

    public void CreatePanGesture()
    {
        panGesture = new PanGestureRecognizer { MinimumNumberOfTouchesToTrack = 1 };
        // Keeps the maximum from falling below the minimum of one touch set above.
        if (panGesture.MaximumNumberOfTouchesToTrack < 1) panGesture.MaximumNumberOfTouchesToTrack = 1;
        panGesture.StateUpdated += PanGestureCallback;
        kit!.AddGesture(panGesture);
    }

    public void CreateScaleGesture()
    {
        scaleGesture = new ScaleGestureRecognizer();
        scaleGesture.StateUpdated += ScaleGestureCallback;
        kit!.AddGesture(scaleGesture);
    }

    public void CreateRotateGesture()
    {
        rotateGesture = new RotateGestureRecognizer();
        rotateGesture.StateUpdated += RotateGestureCallback;
        kit!.AddGesture(rotateGesture);
    }

    public void SwipeGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Ended) HandleSwipe(gesture.FocusX, gesture.FocusY);
    }

    public void PanGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State != GestureRecognizerState.Executing || Imagen == null) return;
        var p = ScreenSpace.GetPosition(Imagen.transform);
        // One finger moves the object by the full delta. With more fingers down the move is
        // divided by 25, so a delta of 50 shifts it by 2 and a pinch or turn hardly drags it away.
        var d = gesture.CurrentTrackedTouches.Count > 1
            ? new Vector2(gesture.DeltaX / 25f, gesture.DeltaY / 25f)
            : new Vector2(gesture.DeltaX, gesture.DeltaY);
        ScreenSpace.SetPosition(Imagen.transform, new Vector3(p.X + d.X, p.Y + d.Y, p.Z));
    }

    public void ScaleGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State != GestureRecognizerState.Executing || gesture.CurrentTrackedTouches.Count <= 1 || Imagen == null) return;
        // Multiplies the current scale, so steps compound: two updates of 1.1 give 1.21.
        Imagen.transform.localScale *= ((ScaleGestureRecognizer)gesture).ScaleMultiplier;
    }

    public void RotateGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State != GestureRecognizerState.Executing) return;
        var t = (Transform?)rectTransform ?? Imagen?.transform;
        // 57.29578 is 180/π and converts radians to degrees: a delta of 0.1 turns the object about
        // 5.73 degrees around z. The plain transform is used when Imagen has no RectTransform.
        t?.Rotate(new Vector3(0, 0, ((RotateGestureRecognizer)gesture).RotationRadiansDelta * 57.29578f));
    }

    public void HandleSwipe(float endX, float endY)
    {
        if (swipeGesture == null) return;
        var start = ScreenSpace.ScreenToWorld(Game, new Vector2(swipeGesture.StartFocusX, swipeGesture.StartFocusY));
        var end = ScreenSpace.ScreenToWorld(Game, new Vector2(endX, endY));
        swipeLines.Add(new Vector3(start.X, start.Y, 0));
        swipeLines.Add(new Vector3(end.X, end.Y, 0));
        while (swipeLines.Count >= 5) swipeLines.RemoveAt(0);

        var origin = new Vector2(start.X, start.Y);
        var along = new Vector2(end.X, end.Y) - origin;
        float distance = along.Length();
        // A swipe with almost no length has no usable direction, and dividing by it could give
        // NaN; the x axis is used instead and the cast stays practically on the spot.
        var direction = distance > 1e-6f ? along / distance : Vector2.UnitX;
        var hits = CircleCastAll(origin, 10f, direction, distance);
        if (hits.Count == 0) return;

        float near = Camera.FindMain(Game)?.nearClipPlane ?? 0f;
        // The velocity is a screen vector, but the conversion takes points. Converting it and the
        // screen origin at the same depth and subtracting cancels the camera's offset, leaving the
        // velocity in world units. If 200 pixels per second came to 2 units, the force would be
        // 1000.
        var v = ScreenSpace.ScreenToWorld(Game, new Vector2(swipeGesture.VelocityX, swipeGesture.VelocityY), near);
        var o = ScreenSpace.ScreenToWorld(Game, Vector2.Zero, near);
        var force = new Vector2(v.X - o.X, v.Y - o.Y) * 500f;
        // Every hit gets the same force at its own contact point; colliders without a rigidbody
        // are passed over.
        foreach (var hit in hits) hit.rigidbody?.AddForceAtPosition(force, hit.point);
    }

    /// <summary>Every active 2D collider the moving circle touches, nearest first.</summary>
    private List<RaycastHit2D> CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance)
    {
        var hits = new List<RaycastHit2D>();
        foreach (var c in Game.FindObjectsOfType<Collider2D>())
        {
            if (!c.isActiveAndEnabled) continue;
            if (c.CircleCast(origin, radius, direction, distance, out var d, out var p)) hits.Add(new RaycastHit2D(c, p, d));
        }
        // List.Sort is not stable, so hits at equal distance may come in any order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits;
    }

    /// <summary>"PassThrough…" objects let gestures through, "NoPass…" objects keep them; for the rest the kit decides.</summary>
    public static bool? CaptureGestureHandler(object? obj)
    {
        // Null leaves the decision to the kit, here for anything that is not a GameObject and
        // below for names with neither prefix. The match is case-sensitive: "PassThroughPanel"
        // gives false, "passthroughPanel" gives null.
        if (obj is not GameObject go) return null;
        if (go.name.StartsWith("PassThrough", StringComparison.Ordinal)) return false;
        if (go.name.StartsWith("NoPass", StringComparison.Ordinal)) return true;
        return null;
    }
}
