using FrostMasks.Engine.Core;

namespace FrostMasks.App.filters.support;

/// <summary>Shows the not-compatible message when the screen starts on a machine that cannot run face filters.</summary>
public sealed class ARSupportMessage : Component
{
    public const string NotCompatibleText = "Your device is not compatible with face filters.";

    public GameObject? NotCompatibleMssg;

    public override void Start()
    {
        var result = ARSupportChecker.Check(Game, Game.FindObjectOfType<FrostMasks.App.filters.tracking.ARSession>()?.cameraSource);
        if (result.Supported) return;
        Log.Write("ARSupportMessage: face filters not supported: " + result.Reason);
        NotCompatibleMssg?.SetActive(true);
    }
}
