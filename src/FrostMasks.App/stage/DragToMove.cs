using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Input;

namespace FrostMasks.App.stage;

/// <summary>Moves its object in the screen plane with a drag that began on a character.</summary>
public sealed class DragToMove : Component
{
    public Touch touch;
    public float speedModifier;
    public bool isTouched;

    public override void Start() => speedModifier = 0.001f;

    public override void Update()
    {
        var input = Game.Input;
        if (input.touchCount <= 0) return;
        touch = input.GetTouch(0);
        if (touch.phase == TouchPhase.Began)
        {
            var cam = Camera.FindMain(Game);
            if (cam != null && Game.Physics.Raycast(cam.ScreenPointToRay(touch.position), out var hit))
            {
                var hitTag = hit.collider.gameObject.tag;
                Log.Write("Something Hit " + hitTag);
                isTouched = hitTag.Contains("Personaje", StringComparison.Ordinal);
            }
            else isTouched = false;
        }
        else if (touch.phase == TouchPhase.Moved)
        {
            Log.Write("Something Hit");
            if (isTouched)
            {
                // Along the camera's screen axes, so the dancer stays under the finger (the stage
                // camera's screen right is world −X); depth is left alone.
                var cam = Camera.FindMain(Game)?.transform;
                var move = (cam?.right ?? Vector3.UnitX) * touch.deltaPosition.X + (cam?.up ?? Vector3.UnitY) * touch.deltaPosition.Y;
                var p = transform.position;
                transform.position = new Vector3(p.X + move.X * speedModifier, p.Y + move.Y * speedModifier, p.Z);
            }
        }
    }
}
