using System.Numerics;

namespace FrostMasks.App.content.dances;

/// <summary>
/// The figures the characters dance. Every figure accents the beat: the hips dip, the knees give
/// and the head nods on each beat, and the big gestures (claps, kicks, jumps, points) land on it.
/// </summary>
public static class DanceMoves
{
    /// <summary>1 on the beat, falling to 0 half way to the next: the shape of a bounce.</summary>
    public static float OnBeat(float beat)
    {
        float f = beat - MathF.Floor(beat);
        return 0.5f + 0.5f * MathF.Cos(MathF.Tau * f);
    }

    private static float Frac(float x) => x - MathF.Floor(x);
    private static float Ease(float x) => x * x * (3 - 2 * x);

    private static DancePose Groove(float beat, float depth = 1f)
    {
        float b = OnBeat(beat);
        return new DancePose
        {
            hipsOffset = new Vector3(0, -0.06f * b * depth, 0),
            kneeL = 22 * b * depth, kneeR = 22 * b * depth,
            legLiftL = 10 * b * depth, legLiftR = 10 * b * depth,
            spineLean = 4 + 5 * b * depth,
            headNod = 10 * b * depth - 3,
        };
    }

    /// <summary>Bounce and clap: hands meet on every second beat.</summary>
    public static readonly DanceMove BounceClap = new("bounceClap", beat =>
    {
        var p = Groove(beat);
        float clap = 0.5f + 0.5f * MathF.Cos(MathF.PI * beat + MathF.PI);   // together on beats 1, 3, ...
        p.armForwardL = p.armForwardR = 70;
        p.armRaiseL = p.armRaiseR = 8 + 30 * (1 - clap);
        p.elbowL = p.elbowR = 60;
        p.headTilt = 8 * MathF.Sin(MathF.PI * beat / 2);
        p.hipsTilt = 5 * MathF.Sin(MathF.PI * beat);
        return p;
    });

    /// <summary>Step out to the right, close, out to the left, close; the arms swing against the legs.</summary>
    public static readonly DanceMove SideStep = new("sideStep", beat =>
    {
        var p = Groove(beat, 0.7f);
        float side = MathF.Sin(MathF.PI * beat / 2);              // +1 at beat 1, −1 at beat 3
        float lift = MathF.Abs(MathF.Sin(MathF.PI * beat));
        p.hipsOffset.X = -0.16f * side;
        p.hipsTilt = 8 * side;
        p.spineSide = -6 * side;
        p.legOutR = side > 0 ? 18 * lift : 0;
        p.legOutL = side < 0 ? 18 * lift : 0;
        p.kneeL += side > 0 ? 35 * lift : 0;
        p.kneeR += side < 0 ? 35 * lift : 0;
        p.legLiftL += side > 0 ? 25 * lift : 0;
        p.legLiftR += side < 0 ? 25 * lift : 0;
        p.armForwardL = 35 * side; p.armForwardR = -35 * side;
        p.armRaiseL = p.armRaiseR = 20;
        p.elbowL = p.elbowR = 45;
        p.headTurn = 12 * side;
        return p;
    });

    /// <summary>Both arms overhead, waving side to side, the whole body leaning with them.</summary>
    public static readonly DanceMove ArmWave = new("armWave", beat =>
    {
        var p = Groove(beat, 0.6f);
        float s = MathF.Sin(MathF.PI * beat / 2);
        p.armRaiseL = 145 + 20 * s; p.armRaiseR = 145 - 20 * s;
        p.elbowL = p.elbowR = 20;
        p.spineSide = 12 * s;
        p.hipsOffset.X = 0.08f * s;
        p.hipsTilt = -8 * s;
        p.headTilt = 10 * s;
        return p;
    });

    /// <summary>Star jumps: take off on the beat, arms and legs spread at the top, land soft.</summary>
    public static readonly DanceMove StarJump = new("starJump", beat =>
    {
        float phase = Frac(beat / 2) * 2;                          // one jump every two beats
        var p = new DancePose();
        if (phase < 1)
        {
            float air = MathF.Sin(MathF.PI * phase);
            p.hipsOffset = new Vector3(0, 0.32f * air, 0);
            p.armRaiseL = p.armRaiseR = 20 + 140 * air;
            p.legOutL = p.legOutR = 22 * air;
            p.kneeL = p.kneeR = 10 * (1 - air);
            p.headNod = -8 * air;
            p.elbowL = p.elbowR = 10;
        }
        else
        {
            float crouch = MathF.Sin(MathF.PI * (phase - 1));
            p.hipsOffset = new Vector3(0, -0.12f * crouch, 0);
            p.kneeL = p.kneeR = 45 * crouch;
            p.legLiftL = p.legLiftR = 25 * crouch;
            p.spineLean = 15 * crouch;
            p.armRaiseL = p.armRaiseR = 20;
            p.armForwardL = p.armForwardR = -20 * crouch;
            p.elbowL = p.elbowR = 30;
        }
        return p;
    });

    /// <summary>The twist: hips snap one way on each beat, shoulders the other, knees low.</summary>
    public static readonly DanceMove Twist = new("twist", beat =>
    {
        var p = Groove(beat, 0.5f);
        float s = MathF.Cos(MathF.PI * beat);
        p.hipsTwist = 32 * s;
        p.chestTwist = -40 * s;
        p.hipsOffset.Y -= 0.08f;
        p.kneeL += 25; p.kneeR += 25; p.legLiftL += 15; p.legLiftR += 15;
        p.armRaiseL = p.armRaiseR = 40;
        p.armForwardL = 30 * s; p.armForwardR = -30 * s;
        p.elbowL = p.elbowR = 95;
        p.headTurn = 15 * s;
        return p;
    });

    /// <summary>Kick line: hands on hips, a kick forward on every beat, legs taking turns.</summary>
    public static readonly DanceMove KickLine = new("kickLine", beat =>
    {
        var p = Groove(beat, 0.5f);
        // The kick peaks on the beat; legs change over half way between beats, where neither is up.
        int k = (int)MathF.Floor(beat + 0.5f);
        float kick = MathF.Pow(OnBeat(beat), 2);
        bool left = k % 2 == 0;
        if (left) { p.legLiftL = 75 * kick; p.kneeL = 10 * (1 - kick); } else { p.legLiftR = 75 * kick; p.kneeR = 10 * (1 - kick); }
        p.spineLean = -8 * kick;
        p.armRaiseL = p.armRaiseR = 45;
        p.armForwardL = p.armForwardR = -15;
        p.elbowL = p.elbowR = 100;
        p.headTilt = left ? 8 : -8;
        p.hipsOffset.Y += 0.05f * kick;
        return p;
    });

    /// <summary>A full turn over four beats with the arms out, a little hop on each beat.</summary>
    public static readonly DanceMove Spin = new("spin", beat =>
    {
        var p = Groove(beat, 0.5f);
        p.bodyTurn = 360 * Ease(Math.Clamp(beat / 4, 0, 1));
        p.armRaiseL = p.armRaiseR = 85;
        p.elbowL = p.elbowR = 15;
        p.hipsOffset.Y += 0.06f * MathF.Abs(MathF.Sin(MathF.PI * beat));
        p.headNod = -5;
        return p;
    });

    /// <summary>Disco: the right hand points up and out on the beat, down across between; left hand on the hip.</summary>
    public static readonly DanceMove DiscoPoint = new("discoPoint", beat =>
    {
        var p = Groove(beat, 0.8f);
        float up = 0.5f + 0.5f * MathF.Cos(MathF.PI * beat);
        p.armRaiseR = 25 + 125 * up;
        p.armForwardR = 40 * (1 - up);
        p.elbowR = 10 + 30 * (1 - up);
        p.armRaiseL = 45; p.armForwardL = -15; p.elbowL = 100;
        p.hipsOffset.X = 0.07f * (up * 2 - 1);
        p.hipsTilt = -9 * (up * 2 - 1);
        p.headTilt = -10 * up;
        p.headTurn = -15 * up;
        return p;
    });

    /// <summary>Marching on the spot with pumping arms, knees high on each beat.</summary>
    public static readonly DanceMove March = new("march", beat =>
    {
        var p = Groove(beat, 0.4f);
        int k = (int)MathF.Floor(beat);
        float lift = MathF.Sin(MathF.PI * Frac(beat));
        bool left = k % 2 == 0;
        if (left) { p.legLiftL = 60 * lift; p.kneeL = 80 * lift; } else { p.legLiftR = 60 * lift; p.kneeR = 80 * lift; }
        p.armForwardL = left ? -35 * lift : 45 * lift;
        p.armForwardR = left ? 45 * lift : -35 * lift;
        p.elbowL = p.elbowR = 80;
        p.armRaiseL = p.armRaiseR = 12;
        p.hipsOffset.Y += 0.04f * lift;
        return p;
    });

    /// <summary>A waltz sway for tunes in three: lean and step on one, rise on two and three.</summary>
    public static readonly DanceMove WaltzSway = new("waltzSway", beat =>
    {
        float bar = beat / 3;
        float s = MathF.Sin(MathF.PI * bar);                     // one side per bar
        float down = MathF.Pow(OnBeat(beat / 3), 3);
        var p = new DancePose
        {
            hipsOffset = new Vector3(-0.14f * s, -0.07f * down, 0),
            hipsTilt = 7 * s,
            spineSide = -8 * s,
            kneeL = 25 * down, kneeR = 25 * down, legLiftL = 12 * down, legLiftR = 12 * down,
            armRaiseL = 110 + 25 * s, armRaiseR = 110 - 25 * s,
            elbowL = 35, elbowR = 35,
            headTilt = 12 * s,
            headNod = 6 * OnBeat(beat),
        };
        return p;
    });

    public static readonly DanceMove[] All = { BounceClap, SideStep, ArmWave, StarJump, Twist, KickLine, Spin, DiscoPoint, March, WaltzSway };
}
