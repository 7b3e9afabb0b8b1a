using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.App.stage;
using FrostMasks.App.stage.recording;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>
/// The recording parts of the dance stage: hold-to-record on the record button, the stop button, the
/// recording and finishing status, the result panel, the saved pop-up, the share sheet and the movie player.
/// </summary>
public static class RecordingPanels
{
    public static ReplayCam Build(GameObject stage, Transform safe, Button recordButton, GameObject?[] panelBotones, GameObject? rateUsPanel, SystemLanguage language)
    {
        var cam = stage.AddComponent<ReplayCam>();
        cam.recordButton = recordButton.gameObject;
        cam.panelBotones = panelBotones;
        cam.rateUsPanel = rateUsPanel;

        var toastLabel = UiKit.Label(safe, "AvisoGrabacion", "", 46, Palette.Snow, bold: true)
            .Place(new Vector2(0.5f, 0.5f), new Vector2(980, 260), new Vector2(0, 260));
        toastLabel.shadowColor = new Color(0, 0, 0, 0.6f);
        toastLabel.raycastTarget = false;
        toastLabel.enabled = false;
        var toast = toastLabel.gameObject.AddComponent<toastMessage>();
        toast.txt = toastLabel;
        cam.toast = toast;

        // Hold to record; the long press ends on release, on sliding away, or at its maximum time.
        var hold = recordButton.GetComponent<LongPressForButton>() ?? recordButton.gameObject.AddComponent<LongPressForButton>();
        hold.onLongPressStart.AddListener(cam.StartRecording);
        hold.onLongPressEnds.AddListener(cam.StopRecording);
        recordButton.onClick.AddListener(cam.RecordTapped);

        var bar = (RectTransform)recordButton.transform.Parent!;
        var stop = UiKit.IconButton(bar, "StopButton", "", Palette.BerryDark, cam.StopRecording, 160);
        ((RectTransform)stop.transform).Place(new Vector2(0.5f, 0f), new Vector2(160, 160), new Vector2(0, 95));
        var square = UiKit.Panel(stop.transform, "Cuadrado", Palette.Snow, radius: 12f);
        square.raycastTarget = false;
        square.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(60, 60), Vector2.Zero);
        stop.gameObject.SetActive(false);
        cam.stopButton = stop.gameObject;

        // Clear of the buttons: above the bar of buttons, or just above a record button that stands
        // alone; long reasons wrap and shrink instead of spilling over them.
        cam.recordHint = UiKit.Label(bar, "RecordHint", "", 34, Palette.Frost);
        var record = (RectTransform)recordButton.transform;
        if (bar.gameObject.GetComponent<Canvas>() == null) cam.recordHint.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900, 90), new Vector2(0, 75), new Vector2(0.5f, 0f));
        else cam.recordHint.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(900, 80), new Vector2(0, record.anchoredPosition.Y + record.sizeDelta.Y * (1 - record.pivot.Y) + 20), new Vector2(0.5f, 0f));
        cam.recordHint.bestFit = true;
        cam.recordHint.shadowColor = new Color(0, 0, 0, 0.6f);
        cam.recordHint.raycastTarget = false;

        // In the top band the hidden buttons leave while recording, above the greeting.
        var status = UiKit.Label(safe, "EstadoGrabacion", "", 52, Palette.Snow, bold: true)
            .Place(new Vector2(0.5f, 1f), new Vector2(800, 90), new Vector2(0, -110));
        status.shadowColor = new Color(0, 0, 0, 0.6f);
        status.raycastTarget = false;
        status.enabled = false;
        cam.statusLabel = status;

        BuildResultPanel(safe, cam, language);
        // The rating dialog opens from the result panel, so it must show above it.
        rateUsPanel?.transform.SetAsLastSibling();
        BuildSavedPopUp(safe, cam, language);
        cam.shareSheet = ShareSheetOverlay.Create(safe, language, toast);
        cam.moviePlayer = MoviePlayerOverlay.Create(safe, language, toast);
        // The messages show over the sheets and the player, and above the result panel's picture while it is up.
        toastLabel.transform.SetAsLastSibling();
        // On a canvas of their own above the ads' overlay: an interstitial after a share or a save never hides them.
        var messages = UiKit.Canvas(stage.engine, "RecordingMessages", sortingOrder: ads.presentation.InWindowAdOverlayPresenter.SortingOrder + 10);
        toastLabel.transform.SetParent(messages.transform, false);
        var placement = toastLabel.gameObject.AddComponent<ToastPlacement>();
        placement.panel = cam.panel;
        return cam;
    }

    private static void BuildResultPanel(Transform safe, ReplayCam cam, SystemLanguage language)
    {
        var panel = UiKit.Shade(safe, "PanelVideo");
        panel.raycastTarget = true;
        var frame = UiKit.Panel(panel.transform, "Marco", Palette.Snow, radius: 40f, shadow: 12f);
        frame.Rt().Place(new Vector2(0.5f, 0.56f), new Vector2(720, 1180), Vector2.Zero);
        var area = UiKit.Node(frame.transform, "Area").Stretch(24, 24, 24, 24);
        var preview = UiKit.Node(area, "Preview").gameObject.AddComponent<RawImage>();
        preview.raycastTarget = false;
        cam.preview = preview;
        cam.previewAR = preview.gameObject.AddComponent<AspectRatioFitter>();
        UiKit.PillButton(panel.transform, "Ver", RecordingTexts.Watch(language), Palette.Berry, cam.Preview, 48)
            .Place(new Vector2(0.5f, 0f), new Vector2(300, 120), new Vector2(-330, 250));
        UiKit.PillButton(panel.transform, "Guardar", RecordingTexts.Save(language), Palette.Pine, cam.Guardar, 48)
            .Place(new Vector2(0.5f, 0f), new Vector2(300, 120), new Vector2(0, 250));
        UiKit.PillButton(panel.transform, "Compartir", RecordingTexts.Share(language), Palette.Pine, cam.Compartir, 48)
            .Place(new Vector2(0.5f, 0f), new Vector2(300, 120), new Vector2(330, 250));
        var go = panel.gameObject;
        UiKit.PillButton(panel.transform, "Cerrar", RecordingTexts.Close(language), Palette.NightLight, () => go.SetActive(false), 48)
            .Place(new Vector2(0.5f, 0f), new Vector2(380, 110), new Vector2(0, 110));
        cam.panel = go;
        go.SetActive(false);
    }

    private static void BuildSavedPopUp(Transform safe, ReplayCam cam, SystemLanguage language)
    {
        var shade = UiKit.Shade(safe, "PopUpGuardado");
        shade.raycastTarget = true;
        var card = UiKit.Panel(shade.transform, "Mensaje", Palette.PanelFill, radius: 56f, shadow: 14f);
        card.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(860, 520), Vector2.Zero);
        cam.popUpText = UiKit.Label(card.transform, "Texto", "", 50, Palette.Ink, bold: true)
            .Place(new Vector2(0.5f, 1f), new Vector2(780, 300), new Vector2(0, -40));
        UiKit.PillButton(card.transform, "OK", RecordingTexts.Ok(language), Palette.Pine, cam.InterShare, 50)
            .Place(new Vector2(0.5f, 0f), new Vector2(320, 120), new Vector2(0, 60));
        cam.PopUp = shade.gameObject;
        shade.gameObject.SetActive(false);
    }
}
