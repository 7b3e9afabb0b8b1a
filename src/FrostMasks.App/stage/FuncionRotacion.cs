using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.stage;

/// <summary>Keeps its object's forward pointed at the main camera, after the frame's movements.</summary>
public sealed class FuncionRotacion : Component
{
    public override void LateUpdate()
    {
        var cam = Camera.FindMain(Game);
        if (cam != null) transform.LookAt(cam.transform.position);
    }
}
