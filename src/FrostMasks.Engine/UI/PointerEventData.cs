/*
 * Describes one pointer step; EventSystem passes the same instance to every handler it calls in a
 * frame, so changes carry over.
 */
using System.Numerics;
using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.UI;

public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public GameObject? pointerPress;
    public GameObject? pointerEnter;
    public bool dragging;
    public bool used;

    public void Use() => used = true;
}
