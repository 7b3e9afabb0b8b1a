using FrostMasks.Engine.Core;

namespace FrostMasks.App.filters.tracking;

/// <summary>
/// Shows <see cref="hint"/> once the session has gone <see cref="delaySeconds"/> without a face (no tracker
/// word of one, a camera that stopped or never started) and hides it as soon as a face is followed again.
/// </summary>
public sealed class NoFaceHint : Component
{
    public const string TextEn = "Look at the camera — the filters need a face";
    public const string TextEs = "Mira a la cámara: los filtros necesitan una cara";

    public ARSession? session;
    public GameObject? hint;
    public float delaySeconds = 2f;

    private double faceSeenAt;

    public bool showing => hint != null && hint.activeSelf;

    public override void Start()
    {
        faceSeenAt = Game.Time.realtimeSinceStartup;
        hint?.SetActive(false);
    }

    public override void Update()
    {
        if (hint == null) return;
        double now = Game.Time.realtimeSinceStartup;
        if (session != null && session.facesFollowedAt is { } at && at > faceSeenAt) faceSeenAt = at;
        bool show = now - faceSeenAt >= delaySeconds;
        if (hint.activeSelf != show) hint.SetActive(show);
    }
}
