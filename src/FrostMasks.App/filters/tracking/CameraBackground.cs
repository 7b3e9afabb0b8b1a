using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.filters.tracking;

/// <summary>
/// Shows the session's camera picture behind everything the camera draws, fitted into the screen (festive
/// bands around it) or covering it, and gives the camera the field of view of the real lens so that posed
/// faces line up with the picture either way.
/// </summary>
public sealed class CameraBackground : Component
{
    public ARSession? session;
    /// <summary>How far in front of the camera the picture hangs; well behind any face.</summary>
    public float distance = 60f;
    public CameraFit fit = CameraFit.Fit;
    /// <summary>What shows around a fitted picture; none leaves the camera's clear colour.</summary>
    public Texture2D? bandsTexture;

    private Camera? cam;
    private SpriteRenderer? quad;
    private SpriteRenderer? bands;
    private Texture2D? shownBands;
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

        var bandsGo = Game.CreateObject("Picture bands", transform);
        bandsGo.layer = gameObject.layer;
        bands = bandsGo.AddComponent<SpriteRenderer>();
        bands.unlit = true;
        bands.visible = false;
        bandsGo.transform.localRotation = new Quaternion(0, 1, 0, 0);
    }

    public override void LateUpdate()
    {
        if (session == null || quad == null || cam == null) return;
        var tex = session.cameraTexture;
        if (tex == null)
        {
            quad.visible = false;
            if (bands != null) bands.visible = false;
            return;
        }
        if (tex != shownTexture)
        {
            quad.sprite = new Sprite(tex) { name = "Camera picture" };
            shownTexture = tex;
        }
        quad.visible = true;
        quad.flipX = session.mirror;
        var (vfov, w, h) = Fit(session.cameraHorizontalFieldOfView, (float)tex.width / tex.height, cam.aspect, distance, fit);
        cam.fieldOfView = vfov;
        quad.transform.localPosition = new Vector3(0, 0, distance);
        quad.size = new Vector2(w, h);
        if (cam.farClipPlane <= distance * 1.1f) cam.farClipPlane = distance * 1.5f;
        PlaceBands(vfov);
    }

    // Just behind the picture and covering the whole screen there, so only the bands show of it.
    private void PlaceBands(float verticalFovDegrees)
    {
        if (bands == null || cam == null) return;
        bands.visible = fit == CameraFit.Fit && bandsTexture != null;
        if (!bands.visible) return;
        if (bandsTexture != shownBands)
        {
            bands.sprite = new Sprite(bandsTexture!) { name = "Picture bands" };
            shownBands = bandsTexture;
        }
        float far = distance * 1.05f;
        float height = 2f * far * MathF.Tan(verticalFovDegrees * MathUtil.Deg2Rad / 2f) * 1.02f;
        float width = height * cam.aspect;
        // The band picture keeps its shape: it covers the screen and is cut at the long side.
        float texAspect = (float)bandsTexture!.width / bandsTexture.height;
        var size = texAspect > width / height ? new Vector2(height * texAspect, height) : new Vector2(width, width / texAspect);
        bands.transform.localPosition = new Vector3(0, 0, far);
        bands.size = size;
    }

    /// <summary>
    /// Vertical field of view for the screen and the picture's size at a distance so that it fits inside the
    /// screen (bands at the shorter side) or covers it (cropping the longer side), with the lens geometry intact.
    /// </summary>
    public static (float verticalFovDegrees, float width, float height) Fit(float horizontalFovDegrees, float imageAspect, float screenAspect, float distance,
                                                                           CameraFit fit = CameraFit.Fill)
    {
        float tanHalfH = MathF.Tan(horizontalFovDegrees * MathUtil.Deg2Rad / 2f);
        float tanHalfImageV = tanHalfH / imageAspect;
        bool heightMeetsScreen = fit == CameraFit.Fill ? imageAspect >= screenAspect : imageAspect < screenAspect;
        if (heightMeetsScreen)
        {
            // The picture's height is the screen's; its sides are cut (fill) or bands flank it (fit).
            float h = 2f * distance * tanHalfImageV;
            return (2f * MathF.Atan(tanHalfImageV) * MathUtil.Rad2Deg, h * imageAspect, h);
        }
        float w = 2f * distance * tanHalfH;
        float tanHalfScreenV = tanHalfH / screenAspect;
        return (2f * MathF.Atan(tanHalfScreenV) * MathUtil.Rad2Deg, w, w / imageAspect);
    }
}
