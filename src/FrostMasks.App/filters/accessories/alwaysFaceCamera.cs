using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.filters.accessories;

/// <summary>Keeps its object's forward axis pointed at the main camera (billboards).</summary>
public sealed class alwaysFaceCamera : Component
{
    public Transform? camera;

    public override void Start() => camera = Camera.FindMain(Game)?.transform;

    public override void Update()
    {
        if (camera == null) return;
        transform.LookAt(camera.position);
    }
}
