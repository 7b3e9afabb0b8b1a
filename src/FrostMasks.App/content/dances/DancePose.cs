using System.Numerics;

namespace FrostMasks.App.content.dances;

/// <summary>
/// A whole-body pose as angles (degrees) and offsets from the rest pose, so that poses blend by
/// plain interpolation. Left is the character's own left (+X on a character facing +Z).
/// A value: every dancer makes several a frame, so they live on the stack, not the heap.
/// </summary>
public struct DancePose
{
    /// <summary>Hips offset in metres: sway (x), bounce and jump (y), step forward (z).</summary>
    public Vector3 hipsOffset;
    /// <summary>Turn of the whole body about the vertical, for spins.</summary>
    public float bodyTurn;
    public float hipsTwist, hipsTilt;
    /// <summary>Lean forward (+) or back (−), and sideways.</summary>
    public float spineLean, spineSide;
    public float chestTwist;
    public float headNod, headTilt, headTurn;

    /// <summary>Arm raised out to the side (0 hanging, 90 level, 170 overhead).</summary>
    public float armRaiseL, armRaiseR;
    /// <summary>Arm swung forward (+) or back (−).</summary>
    public float armForwardL, armForwardR;
    public float elbowL, elbowR;
    /// <summary>Thigh lifted forward (+) or back (−).</summary>
    public float legLiftL, legLiftR;
    /// <summary>Thigh swung out to the side.</summary>
    public float legOutL, legOutR;
    public float kneeL, kneeR;

    public static DancePose Rest => new();

    public static DancePose Lerp(DancePose a, DancePose b, float t)
    {
        float L(float x, float y) => x + (y - x) * t;
        return new DancePose
        {
            hipsOffset = Vector3.Lerp(a.hipsOffset, b.hipsOffset, t),
            bodyTurn = L(a.bodyTurn, b.bodyTurn),
            hipsTwist = L(a.hipsTwist, b.hipsTwist), hipsTilt = L(a.hipsTilt, b.hipsTilt),
            spineLean = L(a.spineLean, b.spineLean), spineSide = L(a.spineSide, b.spineSide),
            chestTwist = L(a.chestTwist, b.chestTwist),
            headNod = L(a.headNod, b.headNod), headTilt = L(a.headTilt, b.headTilt), headTurn = L(a.headTurn, b.headTurn),
            armRaiseL = L(a.armRaiseL, b.armRaiseL), armRaiseR = L(a.armRaiseR, b.armRaiseR),
            armForwardL = L(a.armForwardL, b.armForwardL), armForwardR = L(a.armForwardR, b.armForwardR),
            elbowL = L(a.elbowL, b.elbowL), elbowR = L(a.elbowR, b.elbowR),
            legLiftL = L(a.legLiftL, b.legLiftL), legLiftR = L(a.legLiftR, b.legLiftR),
            legOutL = L(a.legOutL, b.legOutL), legOutR = L(a.legOutR, b.legOutR),
            kneeL = L(a.kneeL, b.kneeL), kneeR = L(a.kneeR, b.kneeR),
        };
    }

    /// <summary>The same pose with left and right swapped, for moves that alternate sides.</summary>
    public DancePose Mirrored() => new()
    {
        hipsOffset = new Vector3(-hipsOffset.X, hipsOffset.Y, hipsOffset.Z),
        bodyTurn = -bodyTurn, hipsTwist = -hipsTwist, hipsTilt = -hipsTilt,
        spineLean = spineLean, spineSide = -spineSide, chestTwist = -chestTwist,
        headNod = headNod, headTilt = -headTilt, headTurn = -headTurn,
        armRaiseL = armRaiseR, armRaiseR = armRaiseL, armForwardL = armForwardR, armForwardR = armForwardL,
        elbowL = elbowR, elbowR = elbowL, legLiftL = legLiftR, legLiftR = legLiftL,
        legOutL = legOutR, legOutR = legOutL, kneeL = kneeR, kneeR = kneeL,
    };
}
