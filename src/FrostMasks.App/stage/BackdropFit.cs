using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.stage;

/// <summary>
/// Keeps a picture quad (a unit quad facing +Z) at a distance in front of the stage camera, facing
/// it and covering its whole view whatever the window's shape, the picture's aspect kept.
/// </summary>
public sealed class BackdropFit : Component
{
    public Camera? stageCamera;
    public float distance = 14f;
    /// <summary>Width over height of the picture.</summary>
    public float pictureAspect = 9f / 16f;

    public override void LateUpdate() => Fit();

    public void Fit()
    {
        var cam = stageCamera ?? Camera.FindMain(Game);
        if (cam == null) return;
        float viewH = 2 * distance * MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2);
        float viewW = viewH * cam.aspect;
        float h = MathF.Max(viewH, viewW / MathF.Max(0.01f, pictureAspect)) * 1.02f;
        var ct = cam.transform;
        transform.position = ct.position + ct.forward * distance;
        // The quad's front must face the camera: its forward points back at it.
        transform.rotation = MathUtil.LookRotation(-ct.forward, ct.up);
        transform.localScale = new Vector3(h * pictureAspect, h, 1);
    }
}
