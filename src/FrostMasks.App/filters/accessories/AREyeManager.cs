/*
 * Creates up to two eye objects in response to face updates and activates them in the same handler
 * once tracking and session state allow. Start looks up the face on its own object and subscribes;
 * OnEnable subscribes only on later enables, and OnDisable unsubscribes and hides the eyes.
 * Subscribing needs an enabled face manager that supports eye tracking, whose session is then kept
 * for the state check. Disabling keeps the eye objects, so the next qualifying update shows the
 * same ones again.
 */
using FrostMasks.App.filters.tracking;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.accessories;

/// <summary>
/// Puts an object on each tracked eye of its face. The eyes are made hidden as soon as the face has
/// eye transforms and shown once the face is tracked and the session is at least initialising; after
/// that only disabling hides them.
/// </summary>
public sealed class AREyeManager : Component
{
    public Prefab? leftEyePrefab;
    public Prefab? rightEyePrefab;
    public ARFace? arFace;
    public GameObject? leftEye;
    public GameObject? rightEye;

    private ARSession? session;
    private bool subscribed;
    /// <summary>
    /// Keeps an OnEnable that comes before Start from subscribing, since Start is what looks up
    /// arFace.
    /// </summary>
    private bool startedOnce;

    public override void Start()
    {
        startedOnce = true;
        arFace = GetComponent<ARFace>();
        Subscribe();
    }

    public override void OnEnable()
    {
        if (startedOnce) Subscribe();
    }

    private void Subscribe()
    {
        if (subscribed || arFace == null) return;
        var manager = FindFaceManager();
        // Leaving here keeps subscribed false, so the next enable tries again.
        if (manager == null || !manager.supportsEyeTracking) return;
        session = manager.session;
        arFace.updated += ArFaceUpdated;
        subscribed = true;
    }

    private ARFaceManager? FindFaceManager()
    {
        var holder = Game.FindWithTag("FaceManager");
        return holder?.GetComponents<ARFaceManager>().FirstOrDefault(m => m.enabled && !m.isDestroyed);
    }

    public void ArFaceUpdated(ARFace face)
    {
        Log.Write("Face Update");
        Log.Write("Face Update");
        // The null check on leftEye gives one object per side instead of one per update.
        if (face.leftEye != null && leftEye == null && leftEyePrefab != null)
        {
            leftEye = MakeEye(leftEyePrefab, face.leftEye, "LeftEye");
            Log.Write("LeftEye");
            Log.Write("LeftEye");
        }
        if (face.rightEye != null && rightEye == null && rightEyePrefab != null)
        {
            rightEye = MakeEye(rightEyePrefab, face.rightEye, "RightEye");
            Log.Write("RightEye");
            Log.Write("RightEye");
        }
        var sessionState = session?.state ?? FaceSessionState.None;
        // Compares by number, so it depends on the declared order of the session states; a missing
        // session counts as None.
        if (face.trackingState == FaceTrackingState.Tracking && (int)sessionState >= (int)FaceSessionState.SessionInitializing)
        {
            leftEye?.SetActive(true);
            rightEye?.SetActive(true);
            Log.Write("TrackingStateActive");
        }
    }

    private GameObject MakeEye(Prefab prefab, Transform anchor, string eyeName)
    {
        var eye = Game.Instantiate(prefab, anchor);
        eye.name = eyeName;
        eye.SetActive(false);
        return eye;
    }

    public override void OnDisable()
    {
        if (subscribed && arFace != null) arFace.updated -= ArFaceUpdated;
        subscribed = false;
        leftEye?.SetActive(false);
        rightEye?.SetActive(false);
    }
}
