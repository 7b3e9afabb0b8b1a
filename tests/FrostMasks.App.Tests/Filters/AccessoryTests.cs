/*
 * Checks the components that dress a tracked face or the camera picture: eyes, glasses, a
 * billboard and a colour effect. Each test builds its own GameEngine and steps it by hand, so
 * nothing is shared between tests and components act only when a frame runs or a method is called.
 * World prepares a scene in which a fake tracker feeds a face manager, and Track sends it one
 * result followed by one frame. Glasses prepares three tagged variants for a controller that finds
 * them by tag.
 */
using System.Numerics;
using FrostMasks.App.filters.accessories;
using FrostMasks.App.filters.tracking;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Logging;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.Tests.Filters;

public class AccessoryTests
{
    /// <summary>
    /// The eyes flag goes to the fake tracker and decides whether it offers eye tracking; the scene
    /// is otherwise the same, so a test can compare the two cases.
    /// </summary>
    private static (GameEngine e, FakeFaceTracker tracker, ARSession session, MemoryLogSink log) World(bool eyes)
    {
        var e = new GameEngine();
        var log = new MemoryLogSink();
        e.LogHub.Attach(log);
        var tracker = new FakeFaceTracker(eyes: eyes);
        e.Services.Register<FrostMasks.Platform.Ports.IFaceTracker>(tracker);
        var session = e.CreateObject("Session").AddComponent<ARSession>();
        var holder = e.CreateObject("FM");
        holder.tag = "FaceManager";
        var m = holder.AddComponent<ARFaceManager>();
        m.session = session;
        m.facePrefab = new Prefab("Eyes face", (pe, parent) =>
        {
            var root = pe.CreateObject("Eyes face", parent);
            root.AddComponent<ARFace>();
            var em = root.AddComponent<AREyeManager>();
            // One prefab serves both sides and names its object "Eye"; the tests look for
            // "LeftEye" and "RightEye", so the name is changed after creation.
            em.leftEyePrefab = em.rightEyePrefab = new Prefab("Eye", (q, p) => q.CreateObject("Eye", p));
            return root;
        });
        // Lets the session and the manager start before a test raises its first tracking result.
        e.Frame(1 / 30.0);
        return (e, tracker, session, log);
    }

    private static void Track(GameEngine e, FakeFaceTracker t, FaceTrackingState state)
    {
        // The result is raised before the frame so that this frame handles it. Each call passes 1
        // for the face, and repeated calls update that face instead of adding another.
        t.Raise(FaceTrackRecording.Result(FaceTrackRecording.Face(1, state, new FacePose(new Vector3(0, 0, -0.5f), Quaternion.Identity))));
        e.Frame(1 / 30.0);
    }

    [Fact]
    public void Eyes_appear_hidden_and_show_once_the_face_is_tracked_in_an_initialised_session()
    {
        var (e, t, session, log) = World(eyes: true);
        Track(e, t, FaceTrackingState.Limited);   // instance made; its manager starts next frame
        Track(e, t, FaceTrackingState.Limited);
        // The eye is still inactive here, so AllObjects is searched by name in case Find does not
        // return it.
        var left = e.Find("LeftEye") ?? e.AllObjects.FirstOrDefault(o => o.name == "LeftEye");
        Assert.NotNull(left);
        Assert.False(left!.activeSelf);
        Assert.Equal("LeftEyeAnchor", left.transform.Parent!.gameObject.name);
        // Lines are compared whole, so one reading "LeftEyeAnchor" would not be counted.
        Assert.Equal(2, log.Lines.Count(l => l == "LeftEye"));

        // The session state changes first, so the tracked face in the next call meets both
        // conditions within one frame.
        t.SetState(FaceSessionState.SessionTracking);
        Track(e, t, FaceTrackingState.Tracking);
        Assert.True(left.activeSelf);
        Assert.Contains("TrackingStateActive", log.Lines);
        // Losing tracking does not hide them again.
        Track(e, t, FaceTrackingState.Limited);
        Assert.True(left.activeSelf);
        // Four results have been handled by now and the eye was still made only once.
        Assert.Equal(1, e.AllObjects.Count(o => o.name == "LeftEye"));
        Assert.True(session.state >= FaceSessionState.SessionInitializing);
    }

    [Fact]
    public void Without_eye_tracking_no_eyes_are_made_and_nothing_is_logged()
    {
        var (e, t, _, log) = World(eyes: false);
        // Four frames are more than the eyes needed to appear in the test above, so their absence
        // is not a matter of waiting too briefly.
        for (int i = 0; i < 4; i++) Track(e, t, FaceTrackingState.Tracking);
        Assert.DoesNotContain(e.AllObjects, o => o.name is "LeftEye" or "RightEye");
        Assert.DoesNotContain("Face Update", log.Lines);
    }

    private static (GameEngine e, GlassesController g, GameObject[] variants) Glasses()
    {
        var e = new GameEngine();
        // Tags count from 1 and the controller's index from 0, so index 2 means the tag
        // "glasses3".
        var variants = Enumerable.Range(1, 3).Select(i =>
        {
            var go = e.CreateObject("Glasses " + i);
            go.tag = "glasses" + i;
            go.AddComponent<MeshRenderer>().material = new Material("Lit", Color.white);
            // Off at the start, so a variant that shows has been switched on by the controller.
            go.GetComponent<MeshRenderer>()!.enabled = false;
            return go;
        }).ToArray();
        var g = e.CreateObject("Controller").AddComponent<GlassesController>();
        // Set before the first frame, as the controller already applies the first tint while
        // starting up.
        g.colors = [Color.red, Color.green, Color.blue];
        e.Frame(1 / 30.0);
        e.Frame(1 / 30.0);
        return (e, g, variants);
    }

    /// <summary>
    /// Glasses are hidden through their renderer, so this reads the renderer's flag and not whether
    /// the object is active.
    /// </summary>
    private static bool Shown(GameObject go) => go.GetComponent<MeshRenderer>()!.enabled;
    private static Color Tint(GameObject go) => go.GetComponent<MeshRenderer>()!.material!.color;

    [Fact]
    public void Glasses_swap_to_the_tagged_variant_in_the_current_tint_and_a_missing_variant_hides_them()
    {
        var (e, g, v) = Glasses();
        Assert.Same(v[0], g.CurrentGlasses);
        Assert.True(Shown(v[0]));
        Assert.Equal(Color.red, Tint(v[0]));

        g.ChangeTo(2);
        Assert.Same(v[2], g.CurrentGlasses);
        Assert.False(Shown(v[0]));
        Assert.True(Shown(v[2]));
        Assert.Equal(Color.red, Tint(v[2]));

        // The tint changes while variant 2 is worn, so green on variant 0 afterwards shows that
        // the tint is applied again on each swap.
        g.TintTo(1);
        g.ChangeTo(0);
        Assert.True(Shown(v[0]));
        Assert.Equal(Color.green, Tint(v[0]));

        // Index 7 would need the tag "glasses8", which no object carries; the index is kept all
        // the same.
        g.ChangeTo(7);
        Assert.All(v, x => Assert.False(Shown(x)));
        Assert.Equal(7, g.index);
        g.TintTo(9);   // no such tint: nothing changes
        // Three colours allow 0 to 2, so 9 is ignored and the tint stays at 1.
        Assert.Equal(1, g.indexColors);
        _ = e;
    }

    [Fact]
    public void Glasses_that_vanish_with_their_face_are_found_again_in_the_current_tint()
    {
        var (e, g, v) = Glasses();
        g.TintTo(2);
        // Nobody calls ChangeTo after this: the controller has to notice the loss in its own frame
        // and look up the tag again.
        e.DestroyImmediate(v[0]);
        var again = e.CreateObject("New glasses 1");
        again.tag = "glasses1";
        // Starts white, so blue at the end can only be the tint chosen before the old glasses
        // vanished.
        again.AddComponent<MeshRenderer>().material = new Material("Lit", Color.white);
        again.GetComponent<MeshRenderer>()!.enabled = false;
        e.Frame(1 / 30.0);
        Assert.Same(again, g.CurrentGlasses);
        Assert.True(Shown(again));
        Assert.Equal(Color.blue, Tint(again));
    }

    [Fact]
    public void A_billboard_keeps_pointing_at_the_camera()
    {
        var e = new GameEngine();
        var cam = e.CreateObject("Cam");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var parent = e.CreateObject("Head");
        parent.transform.localPosition = new Vector3(0.2f, 0.1f, 0.6f);
        // With the parent turned and moved, a rotation set without regard to the parent would miss
        // the camera.
        parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        var flake = e.CreateObject("Flake", parent.transform);
        flake.transform.localPosition = new Vector3(0.1f, 0.05f, 0);
        flake.AddComponent<alwaysFaceCamera>();
        e.Frame(1 / 30.0);
        e.Frame(1 / 30.0);
        var toCam = Vector3.Normalize(cam.transform.position - flake.transform.position);
        // As drawn: the world matrix the renderer uses, under a turned parent.
        var drawnForward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, flake.transform.localToWorldMatrix));
        // A dot product above 0.999 allows an error of about 2.6 degrees.
        Assert.True(Vector3.Dot(drawnForward, toCam) > 0.999f);
        Assert.True(Vector3.Dot(flake.transform.forward, toCam) > 0.999f);
    }

    [Fact]
    public void The_camera_effect_passes_the_picture_unchanged_without_a_material_and_chills_it_with_one()
    {
        var e = new GameEngine();
        var cam = e.CreateObject("Cam").AddComponent<Camera>();
        var fx = cam.gameObject.AddComponent<CameraEffect>();
        var src = new Texture2D(4, 4);
        src.Fill(new Color(0.8f, 0.4f, 0.2f));
        var dst = new Texture2D(4, 4);
        // Called directly to check the pixels; the frames below check the other path, where the
        // effect is handed to the camera as colorEffect.
        fx.OnRenderImage(src, dst);
        Assert.Equal(src.pixels, dst.pixels);
        e.Frame(1 / 30.0);
        Assert.Null(cam.colorEffect);

        var cold = new Matrix4x4(0.5f, 0, 0.25f, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
        // The vector is added after the matrix. From (0.8, 0.4, 0.2), red becomes 0.5 × 0.8 + 0.25
        // × 0.2 = 0.45 and blue 0.2 + 0.3 = 0.5.
        fx.material = ColorEffectMaterial.Create("cold", cold, new Vector4(0, 0, 0.3f, 0), 0, Color.white);
        fx.OnRenderImage(src, dst);
        var c = dst.GetPixel(1, 1);
        Assert.Equal(0.45f, c.r, 2);   // row 1 makes red: 0.5 r + 0.25 b
        Assert.Equal(0.4f, c.g, 2);
        Assert.Equal(0.5f, c.b, 2);
        e.Frame(1 / 30.0);
        Assert.NotNull(cam.colorEffect);
        Assert.Equal(0.5f, cam.colorEffect!.matrix.M11);
        // Disabling takes the effect off the camera at once; no frame runs before the check.
        fx.enabled = false;
        Assert.Null(cam.colorEffect);

        // The vignette leaves the centre alone and pulls the corners to its colour.
        var big = new Texture2D(64, 64);
        big.Fill(new Color(0.2f, 0.2f, 0.2f));
        // The identity matrix and zero offset leave colours alone, so any change comes from the
        // vignette at strength 1.
        fx.material = ColorEffectMaterial.Create("vignette", Matrix4x4.Identity, Vector4.Zero, 1f, Color.white);
        fx.OnRenderImage(big, dst);
        Assert.Equal(0.2f, dst.GetPixel(32, 32).r, 2);
        // Smoothstep of 0.7 is 3 × 0.49 - 2 × 0.343 = 0.784, and 0.2 moved that far towards white
        // gives about 0.83.
        Assert.InRange(dst.GetPixel(0, 0).r, 0.8f, 0.95f);   // smoothstep at 0.7 of the way out
    }
}
