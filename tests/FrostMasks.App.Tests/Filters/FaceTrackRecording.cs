/*
 * Makes the tracking data that the filter tests feed to faces and trackers, either read from a
 * JSON recording by Load or put together in code by Face and Result. Load passes what it reads
 * through Face, so recorded and hand-made faces differ only in id, state, head pose and
 * coefficients.
 */
using System.Numerics;
using System.Text.Json;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.Tests.Filters;

/// <summary>
/// A recorded face track: per frame, each face's id, state, head pose (metres, quaternion) and the
/// coefficients that moved. The file is JSON so that it can be read and edited by hand.
/// </summary>
internal static class FaceTrackRecording
{
    /// <summary>
    /// Only "blendShapes" and "removed" may be absent. Another missing property, or a shape or
    /// state name that the enums lack, throws and ends the load. Values are copied out as numbers
    /// before the document is disposed.
    /// </summary>
    public static List<FaceTrackingResult> Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var results = new List<FaceTrackingResult>();
        foreach (var frame in doc.RootElement.GetProperty("frames").EnumerateArray())
        {
            var faces = new List<TrackedFace>();
            foreach (var f in frame.GetProperty("faces").EnumerateArray())
            {
                var p = f.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
                var q = f.GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()).ToArray();
                var shapes = new Dictionary<BlendShapeLocationEnum, float>();
                if (f.TryGetProperty("blendShapes", out var bs))
                    foreach (var kv in bs.EnumerateObject())
                        shapes[Enum.Parse<BlendShapeLocationEnum>(kv.Name)] = kv.Value.GetSingle();
                // The rotation is stored as x, y, z, w. Decimals rounded by hand rarely give unit
                // length, so it is normalized: 0, 0, 0, 2 becomes 0, 0, 0, 1.
                faces.Add(Face(f.GetProperty("id").GetInt32(), Enum.Parse<FaceTrackingState>(f.GetProperty("state").GetString()!),
                    new FacePose(new Vector3(p[0], p[1], p[2]), Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]))), shapes));
            }
            var removed = frame.TryGetProperty("removed", out var r) ? r.EnumerateArray().Select(e => e.GetInt32()).ToArray() : [];
            results.Add(new FaceTrackingResult(TimeSpan.FromSeconds(frame.GetProperty("t").GetDouble()), 640, 480, faces, removed, false, FaceSessionState.SessionTracking));
        }
        return results;
    }

    /// <summary>
    /// Leaving out shapes gives an empty dictionary, not null.
    /// </summary>
    public static TrackedFace Face(int id, FaceTrackingState state, FacePose head, IReadOnlyDictionary<BlendShapeLocationEnum, float>? shapes = null) =>
        new(id, state, new System.Drawing.RectangleF(200, 120, 240, 240), Array.Empty<Vector3>(), head,
            new FacePose(new Vector3(0.031f, 0.026f, 0.035f), Quaternion.Identity),
            new FacePose(new Vector3(-0.031f, 0.026f, 0.035f), Quaternion.Identity),
            shapes ?? new Dictionary<BlendShapeLocationEnum, float>(), 0.95f);

    /// <summary>
    /// Called without arguments it gives a result that holds no face, which tests use for an empty
    /// picture.
    /// </summary>
    public static FaceTrackingResult Result(params TrackedFace[] faces) =>
        new(TimeSpan.Zero, 640, 480, faces, Array.Empty<int>(), false, FaceSessionState.SessionTracking);
}
