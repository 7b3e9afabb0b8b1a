using System.Numerics;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>
/// The dance mode of "MainScene": the chosen character dancing in front of a painted background
/// or the live camera, backing dancers, falling snow, the greeting in 3D, and the controls —
/// backgrounds, camera mode, snow, photo, and the record button (hold to record).
/// The 3D stage, the control bars and the panels are built in the files beside this one.
/// </summary>
public static partial class DanceStageScreen
{
    public const string PersonajeKey = "Personaje";
    public static readonly Vector3 CameraPosition = new(0, 0.9f, -5.4f);

    public static void Build(GameEngine e, Transform canvas)
    {
        var stage = BuildStage(e);
        BuildControls(e, canvas, stage);
    }
}
