using System.Numerics;

namespace FrostMasks.Engine.Input;

/// <summary>A finger on the screen; positions in screen pixels, origin bottom-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
