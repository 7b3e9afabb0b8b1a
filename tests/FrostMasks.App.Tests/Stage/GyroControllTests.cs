/*
 * Checks how GyroControll turns the camera from the emulated gyroscope, depending on the "Touch"
 * preference. Stage builds a camera with the component and runs one frame, in which the camera
 * gets its container. Tests then set the preference, move the sensor through TurnGyro or set its
 * attitude directly, and read the camera's rotation after further frames.
 */
using System.Numerics;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Input;

namespace FrostMasks.App.Tests.Stage;

public class GyroControllTests
{
    private static (StageHarness h, GameObject cam, GyroControll gyro) Stage(bool gyroscope = true, bool mobile = false)
    {
        GameObject cam = null!;
        GyroControll gc = null!;
        var h = new StageHarness(build: e =>
        {
            e.Input.gyro.present = gyroscope;
            cam = e.CreateObject("Main Camera");
            cam.transform.position = new Vector3(0, 0.9f, -5.4f);
            cam.AddComponent<Camera>();
            gc = cam.AddComponent<GyroControll>();
        });
        // Set after the harness is built but before the first frame, so a component that asks for
        // the platform in that frame gets the right answer.
        h.device.IsMobilePlatform = mobile;
        h.Frame();
        return (h, cam, gc);
    }

    /// <summary>
    /// Needs three frames: one to begin the drag, one to move by the given pixels and one to let
    /// go. Only the distance between the two x positions matters; 120 pixels make 30 degrees.
    /// </summary>
    private static void TurnGyro(StageHarness h, float pixels)
    {
        // Right-drag turns the emulated sensor.
        h.e.RawInput.rightButton = true;
        h.e.RawInput.mousePosition = new Vector2(100, 500);
        h.Frame();
        h.e.RawInput.mousePosition = new Vector2(100 + pixels, 500);
        h.Frame();
        h.e.RawInput.rightButton = false;
        h.Frame();
    }

    [Fact]
    public void The_camera_goes_into_a_container_at_its_own_position()
    {
        var (h, cam, gc) = Stage();
        Assert.Equal("Camera Container", cam.transform.Parent!.gameObject.name);
        Assert.Same(gc.cameraContainer, cam.transform.Parent.gameObject);
        // Being put under a new parent must not shift the camera in the world.
        Assert.True(Vector3.Distance(new Vector3(0, 0.9f, -5.4f), cam.transform.position) < 1e-4f);
        Assert.True(gc.gyroEnabled);
        Assert.True(h.e.Input.gyro.enabled);
        // In x, y, z, w order this is a half turn about z.
        Assert.Equal(new Quaternion(0, 0, 1, 0), gc.rot);
    }

    public static IEnumerable<object[]> TouchValues => new[]
    {
        new object[] { 0, "level" },
        new object[] { 1, "gyro" },
        new object[] { 2, "unchanged" },
        new object[] { -1, "unchanged" },
    };

    [Theory]
    [MemberData(nameof(TouchValues))]
    public void Touch_decides_whether_the_gyroscope_turns_the_camera_or_it_is_held_level(int touch, string expected)
    {
        var (h, cam, _) = Stage();
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // A tilt of 0.3 radians, about 17 degrees, tells the outcomes apart: "level" removes it,
        // "gyro" replaces it and "unchanged" keeps it.
        cam.transform.rotation = tilted;
        h.prefs.SetInt("Touch", touch);
        TurnGyro(h, 120);   // 30 degrees of yaw
        var q = cam.transform.rotation;
        switch (expected)
        {
            case "level":
                Assert.True(Quaternion.Dot(q, Quaternion.Identity) > 0.9999f);
                break;
            case "gyro":
                // On the desktop the emulated attitude is the view itself: the camera looks where the sensor points.
                var want = h.e.Input.gyro.attitude;
                // A quaternion and its negative are the same rotation, so Abs accepts either sign.
                // A dot product of 0.9999 allows about 1.6 degrees of difference.
                Assert.True(MathF.Abs(Quaternion.Dot(q, want)) > 0.9999f, $"{q} vs {want}");
                // Thirty degrees of yaw give a sideways part of sin 30 = 0.5, so this proves that
                // the camera really turned.
                Assert.True(MathF.Abs(cam.transform.forward.X) > 0.3f);
                break;
            default:
                Assert.True(MathF.Abs(Quaternion.Dot(q, tilted)) > 0.9999f);
                break;
        }
    }

    [Fact]
    public void At_rest_in_camera_mode_the_desktop_camera_looks_straight_at_the_stage()
    {
        var (h, cam, _) = Stage();
        h.prefs.SetInt("Touch", 1);
        h.Frame();
        Assert.True(Vector3.Dot(cam.transform.forward, Vector3.UnitZ) > 0.9999f);
    }

    [Fact]
    public void On_a_phone_the_reported_attitude_times_the_correction_turns_the_camera()
    {
        var (h, cam, gc) = Stage(mobile: true);
        h.prefs.SetInt("Touch", 1);
        var attitude = Quaternion.Normalize(new Quaternion(0.2f, 0.1f, 0.05f, 0.97f));
        h.e.Input.gyro.attitude = attitude;
        // Frames with no gyroscope input keep the attitude the test set.
        h.e.Input.gyro.present = false;
        h.Frame();
        // The order matters: this product applies rot first and then the attitude. It is compared
        // with localRotation, the camera's rotation inside its container.
        var expected = Quaternion.Normalize(attitude * gc.rot);
        Assert.True(MathF.Abs(Quaternion.Dot(cam.transform.localRotation, expected)) > 0.9999f);
    }

    [Fact]
    public void Without_a_gyroscope_camera_mode_never_turns_the_camera()
    {
        var (h, cam, gc) = Stage(gyroscope: false);
        Assert.False(gc.gyroEnabled);
        Assert.False(h.e.Input.gyro.enabled);
        h.prefs.SetInt("Touch", 1);
        var before = cam.transform.rotation;
        TurnGyro(h, 200);
        h.Run(0.5);
        Assert.True(MathF.Abs(Quaternion.Dot(cam.transform.rotation, before)) > 0.9999f);
    }
}
