using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.filters.tracking;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>The AR stage: the camera the faces are posed for with the picture behind everything, the light, the session and the face manager.</summary>
public sealed partial class FilterModeScreen
{
    private sealed record FaceManagerParts(GameObject Go, ARFaceManager Manager);

    private FaceManagerParts BuildArStage(GameEngine engine)
    {
        // 3D: the camera the faces are posed for, with the picture behind everything.
        var camGo = engine.CreateObject("AR Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.nearClipPlane = 0.01f;
        cam.farClipPlane = 100f;
        cam.backgroundColor = new Color(0.04f, 0.05f, 0.1f);
        arCamera = cam;

        // Soft daylight from just above the lens, so accessories read in the colours of their art.
        var lightGo = engine.CreateObject("Face light");
        lightGo.transform.LookAt(Vector3.Normalize(new Vector3(-0.25f, -0.35f, 1f)));
        var light = lightGo.AddComponent<Light>();
        light.color = new Color(1f, 0.97f, 0.92f);
        light.intensity = 0.95f;
        ambientBefore = engine.RenderSettings.ambientLight;
        engine.RenderSettings.ambientLight = new Color(0.58f, 0.58f, 0.62f);

        var sessionGo = engine.CreateObject("AR Session");
        var arSession = sessionGo.AddComponent<ARSession>();
        arSession.arCamera = cam;
        session = arSession;
        var picture = camGo.AddComponent<CameraBackground>();
        picture.session = arSession;
        picture.bandsTexture = Backdrop.Night(270, 480, 2);
        background = picture;

        var managerGo = engine.CreateObject("AR Face Manager");
        managerGo.tag = "FaceManager";
        var initialManager = managerGo.AddComponent<ARFaceManager>();
        initialManager.session = arSession;
        return new FaceManagerParts(managerGo, initialManager);
    }
}
