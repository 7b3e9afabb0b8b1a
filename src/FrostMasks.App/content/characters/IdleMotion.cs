/*
 * Builds the looping idle clip for a character from a few sine waves. Clip turns the character
 * index into a phase and returns a clip whose callback looks up the rig and applies Pose for the
 * time it is given. Pose depends only on its arguments, so no state carries over between frames.
 */
using System.Numerics;
using FrostMasks.App.content.dances;
using FrostMasks.Engine.Animation;

namespace FrostMasks.App.content.characters;

/// <summary>The gentle breathing, swaying and looking about a character does when not dancing.</summary>
public static class IdleMotion
{
    public const string ClipName = "Idle";
    public const float Length = 4f;

    public static AnimationClip Clip(int characterIndex)
    {
        // Each character breathes at its own phase so a group never moves in lockstep.
        float phase = characterIndex * 0.73f;
        return new AnimationClip(ClipName, Length, loop: true, (go, t) =>
        {
            var rig = go.GetComponent<CharacterRig>();
            if (rig == null) return;
            rig.Apply(Pose(t, phase));
        });
    }

    public static DancePose Pose(float t, float phase = 0f)
    {
        // One sway takes Length and one breath half of it. With phase 0, t = 0.5 gives breathe =
        // 1, so the hips rise 0.008 and spineLean is 3.5.
        float w = MathF.Tau / Length;
        float breathe = MathF.Sin(w * 2 * t + phase);
        float sway = MathF.Sin(w * t + phase);
        return new DancePose
        {
            hipsOffset = new Vector3(sway * 0.015f, breathe * 0.008f, 0),
            hipsTilt = sway * 2f,
            spineLean = 2f + breathe * 1.5f,
            spineSide = -sway * 1.5f,
            headTilt = MathF.Sin(w * t + phase + 1.2f) * 5f,
            headTurn = MathF.Sin(w * 0.5f * t + phase) * 8f,
            headNod = breathe * 2f,
            armRaiseL = 8f + breathe * 2f, armRaiseR = 8f + breathe * 2f,
            armForwardL = sway * 4f, armForwardR = -sway * 4f,
            elbowL = 15f, elbowR = 15f,
            kneeL = 3f, kneeR = 3f,
        };
    }
}
