using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.face;

/// <summary>
/// Frames a found face at once: moves, scales and turns the photo's carrier so the eyes sit on the eye guide
/// line, level, and the face fills the oval (the eye-to-chin span reaching nearly to the oval's bottom).
/// The gestures and the wheel act on the same carrier afterwards, so the user can still adjust.
/// </summary>
public sealed class FaceFramer : Component
{
    /// <summary>How much of the span from the eye line to the oval's bottom the eye-to-chin distance takes.</summary>
    public const float ChinReach = 0.9f;

    /// <summary>The object the gestures move, scale and turn.</summary>
    public RectTransform? carrier;
    /// <summary>The photo image inside the carrier.</summary>
    public RectTransform? photo;
    public RectTransform? eyeLine;
    public RectTransform? oval;
    /// <summary>Its wheel range is widened to take in the framed scale.</summary>
    public UIZoom? zoom;

    /// <summary>The face framed last; null until one is.</summary>
    public PhotoFace? framed { get; private set; }

    /// <summary>Raised after a face was framed.</summary>
    public event Action<PhotoFace>? Framed;

    /// <summary>The photo whole and upright again, as a new photo starts, so one without faces is framed by hand from there.</summary>
    public void Reset()
    {
        framed = null;
        if (zoom != null) zoom.RestRotation();
        else if (carrier != null)
        {
            carrier.localScale = Vector3.One;
            carrier.localEulerAngles = Vector3.Zero;
            carrier.anchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Frames <paramref name="face"/>, found in a photo of <paramref name="photoWidth"/> × <paramref name="photoHeight"/> pixels; false when the screen lacks a part or the face has no size.</summary>
    public bool Frame(PhotoFace face, int photoWidth, int photoHeight)
    {
        if (carrier == null || photo == null || eyeLine == null || oval == null || carrier.parentRect is not { } parent)
        {
            Log.Write("FaceFramer: the face screen lacks a part; the face is left to frame by hand");
            return false;
        }
        // Everything in the carrier's parent space, where the carrier's own scale, turn and place apply.
        var eyes = CarrierPoint(face.EyeMidpoint, photoWidth, photoHeight);
        var chin = CarrierPoint(face.Chin, photoWidth, photoHeight);
        var eyeLineDirection = CarrierPoint(face.LeftEye, photoWidth, photoHeight) - CarrierPoint(face.RightEye, photoWidth, photoHeight);
        float span = Vector2.Distance(eyes, chin);
        var target = parent.ScreenToLocal(Vector2.Transform(eyeLine.rect.center, eyeLine.localToScreen));
        var ovalBottom = parent.ScreenToLocal(Vector2.Transform(new Vector2(oval.rect.center.X, oval.rect.yMin), oval.localToScreen));
        float reach = Vector2.Distance(target, ovalBottom) * ChinReach;
        if (!(span > 1e-3f) || !(reach > 0) || eyeLineDirection.LengthSquared() < 1e-6f)
        {
            Log.Write("FaceFramer: the face has no usable size; it is left to frame by hand");
            return false;
        }

        var placement = Placement(eyes, eyeLineDirection, span, target, reach);
        carrier.localScale = new Vector3(placement.Scale, placement.Scale, placement.Scale);
        carrier.localEulerAngles = new Vector3(0, 0, placement.Degrees);
        var now = carrier.localUiMatrix;
        carrier.anchoredPosition += placement.Pivot - new Vector2(now.M31, now.M32);
        zoom?.AllowScale(placement.Scale);
        framed = face;
        Framed?.Invoke(face);
        return true;
    }

    /// <summary>
    /// The carrier's scale, turn (degrees, counter-clockwise) and pivot (parent space) that put the carrier point
    /// <paramref name="eyes"/> on <paramref name="target"/>, make <paramref name="eyeLine"/> point along +x and
    /// stretch <paramref name="span"/> to <paramref name="reach"/>.
    /// </summary>
    public static (float Scale, float Degrees, Vector2 Pivot) Placement(Vector2 eyes, Vector2 eyeLine, float span, Vector2 target, float reach)
    {
        float scale = reach / span;
        float radians = -MathF.Atan2(eyeLine.Y, eyeLine.X);
        var pivot = target - Vector2.Transform(eyes * scale, Matrix3x2.CreateRotation(radians));
        return (scale, radians * MathUtil.Rad2Deg, pivot);
    }

    /// <summary>A photo pixel (origin top left, y down) in the carrier's own space (y up).</summary>
    private Vector2 CarrierPoint(Vector2 pixel, int photoWidth, int photoHeight)
    {
        var r = photo!.rect;
        var local = new Vector2(r.x + pixel.X / photoWidth * r.width, r.y + r.height - pixel.Y / photoHeight * r.height);
        return Vector2.Transform(local, photo.localUiMatrix);
    }
}
