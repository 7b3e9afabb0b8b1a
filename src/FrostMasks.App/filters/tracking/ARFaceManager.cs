/*
 * Turns each tracking result of the session into face objects that are spawned, posed or
 * destroyed. OnEnable subscribes to the session, and OnFacesUpdated then compares the reported ids
 * with the faces dictionary, calling Spawn for an id without a live instance. Both the update and
 * the removal pass rely on that dictionary.
 */
using FrostMasks.Engine.Core;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.tracking;

/// <summary>
/// Keeps one instance of <see cref="facePrefab"/> per tracked face, posed on it. A face the tracker
/// stops following takes its instance with it. Disabling the manager stops it at once: instances it
/// made stay until their owner destroys them.
/// </summary>
public sealed class ARFaceManager : Component
{
    public const string FilterTag = "Filter";

    public Prefab? facePrefab;
    public ARSession? session;
    public int maximumFaceCount = 8;

    private readonly Dictionary<int, ARFace> faces = new();
    /// <summary>
    /// The session actually subscribed to, kept apart from the public field so that OnDisable
    /// detaches from the right one even if session was reassigned meanwhile.
    /// </summary>
    private ARSession? listeningTo;

    public IReadOnlyCollection<ARFace> trackables => faces.Values;

    /// <summary>Whether the face-tracking subsystem gives eye poses.</summary>
    public bool supportsEyeTracking => session?.SupportsEyeTracking == true;

    public event Action<ARFace>? faceAdded;

    public override void OnEnable()
    {
        session ??= Game.FindObjectOfType<ARSession>();
        if (session == null) return;
        listeningTo = session;
        listeningTo.facesUpdated += OnFacesUpdated;
    }

    public override void OnDisable()
    {
        if (listeningTo != null) listeningTo.facesUpdated -= OnFacesUpdated;
        listeningTo = null;
    }

    private void OnFacesUpdated(FaceTrackingResult result)
    {
        if (!isActiveAndEnabled) return;
        var camera = session?.arCamera?.transform;
        bool mirror = session?.mirror ?? true;
        bool eyes = supportsEyeTracking;
        var seen = new HashSet<int>();
        // Faces beyond the limit never enter seen, so the removal pass below also destroys
        // instances they already had.
        foreach (var face in result.Faces.Take(maximumFaceCount))
        {
            seen.Add(face.Id);
            if (!faces.TryGetValue(face.Id, out var arFace) || arFace.isDestroyed)
            {
                faces.Remove(face.Id);
                if (facePrefab == null) continue;
                arFace = Spawn(face.Id);
                if (arFace == null) continue;
            }
            arFace.Apply(face, camera, mirror, eyes);
        }
        // ToList copies the ids first, because the loop body removes entries from the dictionary
        // being queried.
        foreach (var id in faces.Keys.Where(id => !seen.Contains(id) || result.RemovedFaceIds.Contains(id)).ToList())
        {
            var lost = faces[id];
            faces.Remove(id);
            if (!lost.isDestroyed)
            {
                lost.MarkLost();
                Game.Destroy(lost.gameObject);
            }
        }
    }

    private ARFace? Spawn(int id)
    {
        GameObject go;
        try { go = Game.Instantiate(facePrefab!); }
        catch (Exception e)
        {
            // No entry is stored on failure, so the next result holding this face tries again.
            Log.Write($"ARFaceManager: face template {facePrefab!.name} failed to build: {e.Message}");
            return null;
        }
        go.tag = FilterTag;
        var arFace = go.GetComponent<ARFace>() ?? go.AddComponent<ARFace>();
        arFace.trackableId = id;
        faces[id] = arFace;
        // Listeners run before the first Apply, so the face has its id but no pose or coefficients
        // yet.
        faceAdded?.Invoke(arFace);
        return arFace;
    }
}
