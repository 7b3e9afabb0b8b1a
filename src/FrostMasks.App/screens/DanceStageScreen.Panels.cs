/*
 * Builds two overlays ahead of time and leaves them hidden until they are needed. The photo panel
 * is tied to HacerFoto in both directions: HacerFoto gets the image and the panel object, and
 * PhotoPanel gets HacerFoto. The rating dialog's title, description and button labels are created
 * empty and handed to RateUs, which also receives the stars and the toast. The dialog object goes
 * back to BuildControls, which passes it on to the recording panels.
 */
using System.Numerics;
using FrostMasks.App.content.backgrounds;
using FrostMasks.App.content.look;
using FrostMasks.App.shell;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>The panels the controls open: the photo panel and the rating dialog.</summary>
public static partial class DanceStageScreen
{
    private static void BuildPhotoPanel(Transform safe, HacerFoto hacerFoto, Engine.Device.SystemLanguage language)
    {
        var panel = UiKit.Shade(safe, "PanelFoto");
        // Lets the shade itself take presses, so that the controls beneath it are not hit while
        // the panel is open.
        panel.raycastTarget = true;
        var frame = UiKit.Panel(panel.transform, "Marco", Palette.Snow, radius: 40f, shadow: 12f);
        frame.Rt().Place(new Vector2(0.5f, 0.55f), new Vector2(760, 1240), Vector2.Zero);
        var foto = UiKit.Node(frame.transform, "Foto").gameObject.AddComponent<Image>();
        foto.preserveAspect = true;
        foto.raycastTarget = false;
        // An even margin of 24 turns the 760 by 1240 frame into a picture area of 712 by 1192,
        // where preserveAspect fits the photo without stretching it.
        foto.Rt().Stretch(24, 24, 24, 24);
        hacerFoto.foto = foto;
        var photoPanel = panel.gameObject.AddComponent<PhotoPanel>();
        photoPanel.hacerFoto = hacerFoto;
        photoPanel.status = UiKit.Label(panel.transform, "Estado", "", 44, Palette.Snow, bold: true)
            .Place(new Vector2(0.5f, 0f), new Vector2(900, 80), new Vector2(0, 330));
        UiKit.PillButton(panel.transform, "Cerrar", UiText.Get(language, "Close"), Palette.NightLight, photoPanel.Close, 50)
            .Place(new Vector2(0.5f, 0f), new Vector2(380, 130), new Vector2(-220, 190));
        UiKit.PillButton(panel.transform, "Guardar", UiText.Get(language, "Save"), Palette.Pine, photoPanel.Save, 50)
            .Place(new Vector2(0.5f, 0f), new Vector2(380, 130), new Vector2(220, 190));
        hacerFoto.panelFoto = panel.gameObject;
        // Hidden only after the wiring is done; HacerFoto holds a reference, so it can reach the
        // panel while it is inactive.
        panel.gameObject.SetActive(false);
    }

    private static GameObject BuildRateUs(GameEngine e, Transform safe)
    {
        var dialog = UiKit.Shade(safe, "RateUs");
        dialog.raycastTarget = true;
        var rate = dialog.gameObject.AddComponent<RateUs>();
        // A rating goes to this app's own store page.
        if (e.Services.Get<AppConfig>() is { appStorePage.Length: > 0 } config) rate.urlAndroid = config.appStorePage;
        var body = UiKit.Panel(dialog.transform, "Mensaje", Palette.PanelFill, radius: 56f, shadow: 14f);
        body.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(900, 860), Vector2.Zero);
        rate.mainMessageCanvas = body.gameObject;
        rate.fondo = body;
        rate.title = UiKit.Title(body.transform, "Titulo", "", 90).Place(new Vector2(0.5f, 1f), new Vector2(800, 130), new Vector2(0, -110));
        rate.description = UiKit.Label(body.transform, "Descripcion", "", 46, Palette.Ink).Place(new Vector2(0.5f, 1f), new Vector2(780, 190), new Vector2(0, -255));
        rate.description.bestFit = true;
        // Set before the loop below, because each star's image starts with estrellaSin.
        rate.estrellaSin = StageIcons.Star(false);
        rate.estrellaCon = StageIcons.Star(true);
        var stars = new Button?[5];
        for (int i = 0; i < 5; i++)
        {
            // A fresh copy per pass, so the five handlers send 1 to 5; computing i + 1 inside the
            // handler would send 6 from each, as i ends at 5.
            int n = i + 1;
            var img = UiKit.Node(body.transform, "Estrella" + n).gameObject.AddComponent<Image>();
            img.sprite = rate.estrellaSin;
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick.AddListener(() => rate.StarPressed(n));
            // The offsets come out as -300, -150, 0, 150 and 300, which centres the five stars and
            // leaves 20 between neighbours.
            img.Place(new Vector2(0.5f, 0.5f), new Vector2(130, 130), new Vector2(-300 + i * 150, -100));
            stars[i] = b;
        }
        rate.stars = stars;
        var send = UiKit.PillButton(body.transform, "Enviar", "", Palette.Snow, rate.SendRate, 50);
        send.Place(new Vector2(0.5f, 0f), new Vector2(340, 130), new Vector2(190, 120));
        rate.btn_send = send.gameObject;
        rate.btn_send_text = send.GetComponentInChildren<Text>();
        var cancel = UiKit.PillButton(body.transform, "Cancelar", "", Palette.Snow, rate.CloseRateUs, 50);
        cancel.Place(new Vector2(0.5f, 0f), new Vector2(340, 130), new Vector2(-190, 120));
        rate.btn_cancel = cancel.GetComponentInChildren<Text>();
        // Belongs to the dialog and not to the message body, so the toast can show even while the
        // body is hidden.
        var toastLabel = UiKit.Label(dialog.transform, "Toast", "", 52, Palette.Snow, bold: true).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 300), Vector2.Zero);
        toastLabel.enabled = false;
        var toast = dialog.gameObject.AddComponent<toastMessage>();
        toast.txt = toastLabel;
        rate.thanks = toast;
        dialog.gameObject.SetActive(false);
        return dialog.gameObject;
    }
}
