using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Input;

namespace FrostMasks.App.stage;

/// <summary>
/// Turns the stage camera with the device's gyroscope in camera mode ("Touch" = 1) and holds it
/// level in background mode ("Touch" = 0); any other value leaves the camera alone.
/// </summary>
public sealed class GyroControll : Component
{
    public bool gyroEnabled;
    public Gyroscope? gyro;
    public GameObject? cameraContainer;
    public Quaternion rot = Quaternion.Identity;

    private static readonly Quaternion ContainerRotation = MathUtil.FromEulerDegrees(new Vector3(90f, 90f, 0f));

    public override void Start()
    {
        cameraContainer = Game.CreateObject("Camera Container");
        cameraContainer.transform.position = transform.position;
        transform.SetParent(cameraContainer.transform, worldPositionStays: true);
        gyro = Game.Input.gyro;
        if (!gyro.present) return;
        gyro.enabled = true;
        cameraContainer.transform.rotation = ContainerRotation;
        rot = new Quaternion(0, 0, 1, 0);
        gyroEnabled = true;
    }

    public override void Update()
    {
        int touch = Game.Prefs.GetInt(FondosController.TouchKey);
        if (gyroEnabled && touch == 1 && gyro != null) transform.localRotation = Quaternion.Normalize(DeviceAttitude(gyro) * rot);
        if (touch == 0) transform.rotation = Quaternion.Identity;
    }

    /// <summary>
    /// The attitude as a phone reports it. The desktop's emulated sensor reports the direction to
    /// look in instead, so it is turned into the attitude that, through the container and the
    /// correction, looks that way: at rest the camera looks straight at the stage.
    /// </summary>
    private Quaternion DeviceAttitude(Gyroscope g)
    {
        if (Game.Device.IsMobilePlatform) return g.attitude;
        return Quaternion.Normalize(Quaternion.Inverse(ContainerRotation) * g.attitude * Quaternion.Inverse(rot));
    }
}
