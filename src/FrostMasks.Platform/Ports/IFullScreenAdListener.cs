namespace FrostMasks.Platform.Ports;

/// <summary>What happens to a full-screen ad on screen, told by the presenter in this order:
/// shown, any clicks, then closed — or failed to show instead of all of them.</summary>
public interface IFullScreenAdListener
{
    void OnShown();
    void OnClicked();
    void OnClosed(FullScreenAdEnd end);
    void OnFailedToShow(string reason);
}
