using System.Numerics;
using FrostMasks.App.content.dances;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.content.characters;

/// <summary>
/// The named joints of a character and its face surface (hands, feet and the neck move with their
/// parent joints and carry no shapes of their own). Dances and the idle motion pose the
/// character through <see cref="Apply"/>, always relative to the rest pose the factory built.
/// </summary>
public sealed class CharacterRig : Component
{
    public static readonly string[] JointNames =
    {
        "hips", "spine", "chest", "neck", "head",
        "shoulderL", "elbowL", "handL", "shoulderR", "elbowR", "handR",
        "thighL", "kneeL", "footL", "thighR", "kneeR", "footR",
    };

    public int characterIndex;
    public string characterName = "";
    /// <summary>The face renderer's object, tagged "FotoPj".</summary>
    public GameObject? face;
    /// <summary>Body height in metres, feet to crown, for placing things around the character.</summary>
    public float height = 2f;

    private readonly Dictionary<string, Transform> joints = new();
    private readonly Dictionary<Transform, (Vector3 pos, Quaternion rot)> rest = new();

    public Transform? hips => Joint("hips");
    public Transform? head => Joint("head");

    /// <summary>Frame on which a dance last posed the character; the idle motion stays away then.</summary>
    public int dancedFrame { get; private set; } = -1;

    public override void Start() => GetComponent<FrostMasks.Engine.Animation.Animator>()?.Play(IdleMotion.ClipName);

    public void RegisterJoint(string name, Transform t)
    {
        joints[name] = t;
        rest[t] = (t.localPosition, t.localRotation);
    }

    public Transform? Joint(string name) => joints.TryGetValue(name, out var t) ? t : null;

    public IReadOnlyDictionary<string, Transform> Joints => joints;

    public void ResetPose()
    {
        foreach (var (t, r) in rest) { t.localPosition = r.pos; t.localRotation = r.rot; }
    }

    /// <summary>A dance poses the character this frame.</summary>
    public void ApplyDance(DancePose pose)
    {
        Apply(pose);
        dancedFrame = Game.Time.frameCount;
    }

    public void Apply(DancePose p)
    {
        Set("hips", Euler(0, p.bodyTurn + p.hipsTwist, p.hipsTilt), p.hipsOffset);
        Set("spine", Euler(p.spineLean, 0, p.spineSide));
        Set("chest", Euler(0, p.chestTwist, 0));
        Set("head", Euler(p.headNod, p.headTurn, p.headTilt));
        // Arms hang down; raising the left one turns it about +Z, the right one about −Z.
        Set("shoulderL", Quaternion.Normalize(Euler(0, 0, p.armRaiseL) * Euler(-p.armForwardL, 0, 0)));
        Set("shoulderR", Quaternion.Normalize(Euler(0, 0, -p.armRaiseR) * Euler(-p.armForwardR, 0, 0)));
        Set("elbowL", Euler(-p.elbowL, 0, 0));
        Set("elbowR", Euler(-p.elbowR, 0, 0));
        Set("thighL", Quaternion.Normalize(Euler(0, 0, p.legOutL) * Euler(-p.legLiftL, 0, 0)));
        Set("thighR", Quaternion.Normalize(Euler(0, 0, -p.legOutR) * Euler(-p.legLiftR, 0, 0)));
        Set("kneeL", Euler(p.kneeL, 0, 0));
        Set("kneeR", Euler(p.kneeR, 0, 0));
    }

    private static Quaternion Euler(float x, float y, float z) => MathUtil.FromEulerDegrees(new Vector3(x, y, z));

    private void Set(string name, Quaternion delta, Vector3? offset = null)
    {
        if (!joints.TryGetValue(name, out var t)) return;
        var r = rest[t];
        t.localRotation = Quaternion.Normalize(r.rot * delta);
        t.localPosition = r.pos + (offset ?? Vector3.Zero);
    }
}
