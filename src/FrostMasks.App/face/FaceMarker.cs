using System.Numerics;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.face;

/// <summary>
/// The ring over one found face. A tap frames that face; a drag that starts on it moves the photo as anywhere
/// else (it is no control, so the gestures pass through), and the wheel over it zooms as over the photo.
/// </summary>
public sealed class FaceMarker : Component, IPointerClickHandler, IScrollHandler
{
    /// <summary>A press that moved further than this (screen pixels) was a drag, not a tap.</summary>
    public const float TapSlop = 12f;

    public FaceMarkers? owner;
    public int index;

    public void OnPointerClick(PointerEventData e)
    {
        if (Vector2.Distance(e.position, e.pressPosition) > TapSlop) return;
        owner?.Choose(index);
    }

    public void OnScroll(PointerEventData e) => owner?.zoom?.OnScroll(e);
}
