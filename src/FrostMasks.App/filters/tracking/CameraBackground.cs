using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.filters.tracking;

/// <summary>
/// Shows the session's camera picture behind everything the camera draws, covering the screen, and
/// gives the camera the field of view of the real lens so that posed faces line up with the picture.
/// </summary>
public sealed class CameraBackground : Component
{
    public ARSession? session;
    /// <summary>How far in front of the camera the picture hangs; well behind any face.</summary>
    public float distance = 60f;

    private Camera? cam;
    private SpriteRenderer? quad;
    private Texture2D? shownTexture;

    public override void Awake()
    {
        cam = GetComponent<Camera>();
        var go = Game.CreateObject("Camera picture", transform);
        go.layer = gameObject.layer;
        quad = go.AddComponent<SpriteRenderer>();
        quad.unlit = true;
        quad.visible = false;
        // Turned to face the camera, so the picture reads unmirrored; flipX gives the mirror.
        go.transform.localRotation = new Quaternion(0, 1, 0, 0);
    }

    public override void LateUpdate()
    {
        if (session == null || quad == null || cam == null) return;
        var tex = session.cameraTexture;
        if (tex == null) { quad.visible = false; return; }
        if (tex != shownTexture)
        {
            quad.sprite = new Sprite(tex) { name = "Camera picture" };
            shownTexture = tex;
        }
        quad.visible = true;
        quad.flipX = session.mirror;
        var (vfov, w, h) = Fit(session.cameraHorizontalFieldOfView, (float)tex.width / tex.height, cam.aspect, distance);
        cam.fieldOfView = vfov;
        quad.transform.localPosition = new Vector3(0, 0, distance);
        quad.size = new Vector2(w, h);
        if (cam.farClipPlane <= distance) cam.farClipPlane = distance * 1.5f;
    }

    /// <summary>
    /// Vertical field of view for the screen and the picture's size at a distance so that it covers the
    /// screen (cropping the longer side) with the lens geometry intact.
    /// </summary>
    public static (float verticalFovDegrees, float width, float height) Fit(float horizontalFovDegrees, float imageAspect, float screenAspect, float distance)
    {
        float tanHalfH = MathF.Tan(horizontalFovDegrees * MathUtil.Deg2Rad / 2f);
        float tanHalfImageV = tanHalfH / imageAspect;
        if (imageAspect >= screenAspect)
        {
            // Height fills the screen; the sides are cut.
            float h = 2f * distance * tanHalfImageV;
            return (2f * MathF.Atan(tanHalfImageV) * MathUtil.Rad2Deg, h * imageAspect, h);
        }
        float w = 2f * distance * tanHalfH;
        float tanHalfScreenV = tanHalfH / screenAspect;
        return (2f * MathF.Atan(tanHalfScreenV) * MathUtil.Rad2Deg, w, w / imageAspect);
    }
}
