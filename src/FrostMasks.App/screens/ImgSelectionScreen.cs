/*
 * Builds the face photo screen in code in one call, after which it runs on events. Build creates
 * the camera, canvas, photo carrier, frame and buttons, then the components that load, search and
 * capture a photo, and hands each the objects it works on. A photo enters through
 * OpenGalleryPlugin, whose events switch the loading text, the hint and the use button; gestures
 * and wheel move the carrier under a fixed frame, and imgToMaterial captures that frame. Order
 * matters: later siblings cover earlier ones, and names are looked up only after the helpers have
 * made their objects.
 */
using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.face;
using FrostMasks.App.shell;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Gestures;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>
/// "2_ImgSelection", the face photo step: the photo lies under a square face frame with an oval guide;
/// the user drags it (mouse), pinches and turns it (Ctrl-drag) through the gesture kit, zooms with the
/// wheel, and captures what the frame shows as the characters' face.
/// </summary>
public static class ImgSelectionScreen
{
    public const string Name = SceneNames.ImgSelection;
    /// <summary>The face frame's side in canvas units; the frame sits at the centre of the screen.</summary>
    public const float FrameSide = 760f;

    /// <summary>
    /// Makes a new camera and canvas on each call, so it expects a scene that has neither yet.
    /// Objects made near the top, such as areaGo and guides, are handed to several components
    /// further down; before moving a block, check who still needs its variables.
    /// </summary>
    public static void Build(GameEngine e)
    {
        MaterialMaster.Ensure(e);
        var camGo = e.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.backgroundColor = FaceRoadWidgets.Night;
        camGo.transform.position = new Vector3(0, 0, -10);

        var canvas = UiKit.Canvas(e, "ImgSelectionCanvas");
        var root = canvas.transform;
        UiKit.Backdrop(root, Backdrop.Night());
        var controller = canvas.gameObject.AddComponent<ImgSelectionSceneController>();
        var scenes = canvas.gameObject.AddComponent<sceneManager>();

        // The framing area is plain: the backdrop's snow must not show through a photo's edges or be
        // read into the face with it.
        var plain = UiKit.Panel(root, "FrameBacking", Palette.Night, radius: 0);
        // Same centre and side as the frame, and created before the photo so that it lies beneath
        // it. Where the photo is moved or shrunk off part of the frame, this flat colour shows
        // instead.
        plain.Place(new Vector2(0.5f, 0.5f), new Vector2(FrameSide, FrameSide), Vector2.Zero);
        plain.raycastTarget = false;

        // The photo and the object that carries it: drag, pinch, turn and wheel all act on the carrier,
        // which covers the screen so the wheel reaches it wherever the pointer is.
        var areaGo = e.CreateUIObject("PhotoArea", root);
        var area = ((RectTransform)areaGo.transform).Stretch();
        // Zero alpha keeps the image invisible, yet it gives the carrier a surface the pointer can
        // hit; without it drags and wheel would have nothing to land on.
        var areaImage = areaGo.AddComponent<Image>();
        areaImage.color = new Color(1, 1, 1, 0);
        var zoom = areaGo.AddComponent<UIZoom>();
        zoom.imgrotacion = areaGo;
        // MoverRotarEscalar, added near the end of Build, moves this same object, so UIZoom's own
        // touch handling is off to keep one gesture from being applied twice.
        zoom.touchGestures = false;

        // As a child of the carrier the photo follows its moves, turns and scaling. preserveAspect
        // fits the picture inside the 1080 square: a 4000 by 3000 photo shows at 1080 by 810 and
        // covers the 760 frame, while a 3000 by 1000 one shows at 1080 by 360 and leaves backing
        // visible until it is zoomed.
        var photoGo = e.CreateUIObject("Photo", area);
        ((RectTransform)photoGo.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(1080, 1080), Vector2.Zero);
        var photo = photoGo.AddComponent<Image>();
        photo.shape = ImageShape.Rectangle;
        photo.preserveAspect = true;
        photoGo.SetActive(false);

        // Everything drawn over the photo lets the pointer through to it.
        var frameGo = e.CreateUIObject("FaceFrame", root);
        var frame = ((RectTransform)frameGo.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(FrameSide, FrameSide), Vector2.Zero);
        // The four bands dim everything but the frame. Each has its pivot on the frame's edge and
        // anchors running from the screen's centre to its border, so a size of -380 means half the
        // screen minus 380: on a canvas 1080 wide the left band is 540 - 380 = 160 wide. Top and
        // bottom span the full width, so left and right are only 760 high and no corner is dimmed
        // twice.
        Band(e, root, "BandTop", new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, -FrameSide / 2), new Vector2(0, FrameSide / 2));
        Band(e, root, "BandBottom", new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 1), new Vector2(0, -FrameSide / 2), new Vector2(0, -FrameSide / 2));
        Band(e, root, "BandLeft", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(-FrameSide / 2, FrameSide), new Vector2(-FrameSide / 2, 0));
        Band(e, root, "BandRight", new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(-FrameSide / 2, FrameSide), new Vector2(FrameSide / 2, 0));

        // The guides hang under one object so that the capture can take them as a unit through
        // lineasAjuste; a new guide belongs here too, or it could be read into the face.
        var guides = e.CreateUIObject("GuideLines", frame);
        ((RectTransform)guides.transform).Stretch();
        var oval = e.CreateUIObject("Oval", guides.transform);
        ((RectTransform)oval.transform).Stretch(70, 20, 70, 20);
        var ovalImg = oval.AddComponent<Image>();
        ovalImg.shape = ImageShape.Ellipse;
        ovalImg.color = Color.clear;
        ovalImg.outlineColor = FaceRoadWidgets.Gold;
        ovalImg.outlineWidth = 8;
        ovalImg.raycastTarget = false;
        // Placed at 0.58 of the frame's height, 0.08 x 760 = about 61 units above the centre. Its
        // rect is kept because FaceFramer needs it; the nose line is only drawn.
        var eyeLine = Line(e, guides.transform, "EyeLine", new Vector2(0.5f, 0.58f), new Vector2(FrameSide - 180, 4));
        Line(e, guides.transform, "NoseLine", new Vector2(0.5f, 0.5f), new Vector2(4, FrameSide - 120));
        var edge = e.CreateUIObject("Edge", guides.transform);
        ((RectTransform)edge.transform).Stretch();
        var edgeImg = edge.AddComponent<Image>();
        edgeImg.shape = ImageShape.Rectangle;
        edgeImg.color = Color.clear;
        edgeImg.outlineColor = new Color(1, 1, 1, 0.6f);
        edgeImg.outlineWidth = 4;
        edgeImg.raycastTarget = false;
        zoom.zoomFrame = frame;

        // The rings on found faces, over the dimmed bands so they stay clear; hidden while capturing.
        var markerLayer = e.CreateUIObject("FaceMarkerLayer", root);
        var markerLayerRect = ((RectTransform)markerLayer.transform).Stretch();

        // Titles keep clear of the round buttons in the top corners.
        UiKit.Title(root, "Title", "", 100).Loc("Your face", "Tu cara")
            .Place(new Vector2(0.5f, 1f), new Vector2(560, 160), new Vector2(0, -100));
        var hint = FaceRoadWidgets.Label(e, "Hint", root, "", 34, new Vector2(0.5f, 1), new Vector2(1000, 90), new Vector2(0, -235));
        hint.bestFit = true;
        hint.Loc("Drag to move · Ctrl+drag to pinch and turn · wheel to zoom", "Arrastra para mover · Ctrl+arrastrar para ampliar y girar · rueda para zoom")
            .raycastTarget = false;
        // Above the frame, so the dots never cover the face being framed; shown only while a photo loads.
        var loading = UiKit.Label(root, "LoadingText", "Loading", 56, Palette.Snow, bold: true);
        loading.Place(new Vector2(0.5f, 1f), new Vector2(700, 100), new Vector2(0, -380));
        loading.raycastTarget = false;
        loading.gameObject.SetActive(false);
        controller.LoadingText = loading;
        var es = e.Device.Language;
        // Shares its place with LoadingText, 380 below the top edge, so the two must not be active
        // together; the load events further down swap them.
        var faceHint = FaceRoadWidgets.Label(e, "FaceHint", root, FaceScreenTexts.ChoosePhotoFirst(es), 40, new Vector2(0.5f, 1), new Vector2(1000, 80), new Vector2(0, -380), FaceRoadWidgets.Gold, bold: true);
        faceHint.raycastTarget = false;
        faceHint.bestFit = true;
        // A photo that cannot be used is told on a card over the frame; a tap puts it away.
        var card = UiKit.Panel(root, "MessageCard", Palette.PanelFill, radius: 40, shadow: 10);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(940, 240), new Vector2(0, 200));
        card.outlineColor = FaceRoadWidgets.Berry;
        card.outlineWidth = 6;
        card.gameObject.AddComponent<Button>().onClick.AddListener(() => card.gameObject.SetActive(false));
        var mensaje = FaceRoadWidgets.Label(e, "Message", card.transform, "", 40, new Vector2(0.5f, 0.5f), new Vector2(880, 220), Vector2.Zero, Palette.Ink);
        mensaje.raycastTarget = false;
        // The label is a child of the card, so its text is seen only when both are switched on.
        // OpenGalleryPlugin gets both; a tap turns off the card alone.
        mensaje.gameObject.SetActive(false);
        card.gameObject.SetActive(false);
        UiKit.IconButton(root, "HomeButton", "⌂", Palette.NightLight, controller.homePulsado, 140)
            .Place(new Vector2(0f, 1f), new Vector2(140, 140), new Vector2(100, -100));
        scenes.tutorial = AvatarTutorialPanel.Build(root);
        UiKit.IconButton(root, "InfoButton", "?", Palette.GoldDark, scenes.showInfoPopUp, 140)
            .Place(new Vector2(1f, 1f), new Vector2(140, 140), new Vector2(-100, -100));

        var source = e.CreateObject("PhotoSource").AddComponent<OpenGalleryPlugin>();
        source.imgNueva = photo;
        source.mensaje = mensaje;
        source.mensajeCard = card.gameObject;
        // A picker registered as a service wins; otherwise the overlay picker steps in, so pickers
        // is not left null.
        source.pickers = e.Services.Get<IPhotoPickers>() ?? new OverlayPhotoPickers(e);
        source.gameObject.AddComponent<FacePhotoDropTarget>().plugin = source;
        // A starting load replaces the hint with the loading text, and a failure swaps them back.
        // A shown photo only removes the loading text and leaves the hint off; FaceMarkers also
        // holds the hint.
        source.LoadStarted += () => { loading.gameObject.SetActive(true); faceHint.gameObject.SetActive(false); };
        source.LoadFailed += () => { loading.gameObject.SetActive(false); faceHint.gameObject.SetActive(true); };
        source.PhotoShown += _ => loading.gameObject.SetActive(false);

        var capture = e.CreateObject("FaceCapture").AddComponent<imgToMaterial>();
        // The capture covers the frame's rectangle, so whatever is drawn inside it could end up in
        // the face. Guides, marker rings and message card can all lie there, which is why the
        // capture is given each of them; any new object over the frame has to join
        // hiddenWhileCapturing.
        capture.rectT = frame;
        capture.lineasAjuste = guides;
        capture.hiddenWhileCapturing.Add(markerLayer);
        capture.hiddenWhileCapturing.Add(card.gameObject);

        var faces = e.CreateObject("PhotoFaces");
        var searcher = faces.AddComponent<PhotoFaceSearcher>();
        searcher.source = source;
        var framer = faces.AddComponent<FaceFramer>();
        framer.carrier = area;
        framer.photo = (RectTransform)photoGo.transform;
        framer.eyeLine = eyeLine;
        framer.oval = (RectTransform)oval.transform;
        framer.zoom = zoom;
        var markers = faces.AddComponent<FaceMarkers>();
        markers.searcher = searcher;
        markers.framer = framer;
        markers.layer = markerLayerRect;
        markers.photo = (RectTransform)photoGo.transform;
        markers.zoom = zoom;
        markers.hint = faceHint;

        var panel = e.CreateUIObject("AdjustPanel", root);
        ((RectTransform)panel.transform).Place(new Vector2(0.5f, 0), new Vector2(1080, 420), new Vector2(0, 40), new Vector2(0.5f, 0));
        FaceRoadWidgets.Button(e, "NoPassGallery", panel.transform, "Gallery", new Vector2(0, 1), new Vector2(330, 120), new Vector2(40, -10), () => source.OnClickOpenGalleryCamera(false), FaceRoadWidgets.Pine);
        FaceRoadWidgets.Button(e, "NoPassCamera", panel.transform, "Camera", new Vector2(0.5f, 1), new Vector2(330, 120), new Vector2(0, -10), () => source.OnClickOpenGalleryCamera(true), FaceRoadWidgets.Pine);
        FaceRoadWidgets.Button(e, "NoPassTurn", panel.transform, "Turn", new Vector2(1, 1), new Vector2(330, 120), new Vector2(-40, -10), zoom.RotateImage, FaceRoadWidgets.Pine);
        FaceRoadWidgets.Button(e, "NoPassReset", panel.transform, "Reset", new Vector2(0, 0.5f), new Vector2(330, 110), new Vector2(40, -10), zoom.RestRotation, new Color(0.3f, 0.35f, 0.5f), 44);
        FaceRoadWidgets.Button(e, "NoPassReapply", panel.transform, "Straighten", new Vector2(1, 0.5f), new Vector2(330, 110), new Vector2(-40, -10), zoom.RotationChangeCheck, new Color(0.3f, 0.35f, 0.5f), 44);
        // Unavailable until a photo is shown: a capture of the empty frame would give every dancer a blank face.
        var useFace = FaceRoadWidgets.Button(e, "NoPassUseFace", panel.transform, "Use this face", new Vector2(0.5f, 0), new Vector2(600, 130), new Vector2(0, 10), capture.TakeScreenshot, FaceRoadWidgets.Berry, 56);
        useFace.interactable = false;
        // Nothing in Build disables the button again, so a later load that fails leaves it
        // enabled.
        source.PhotoShown += _ => useFace.interactable = true;

        var next = e.CreateUIObject("NextPanel", root);
        ((RectTransform)next.transform).Place(new Vector2(0.5f, 0), new Vector2(1080, 300), new Vector2(0, 40), new Vector2(0.5f, 0));
        FaceRoadWidgets.Button(e, "NoPassNext", next.transform, "Next", new Vector2(0.5f, 0), new Vector2(600, 140), new Vector2(0, 150), () => e.Scenes.LoadScene("MainScene"), FaceRoadWidgets.Berry, 60);
        // The way back from the Next panel. Both panels use the same bottom strip, so one goes
        // inactive as the other appears; the opposite switch is not made in Build, and the capture
        // receives both panels just below.
        FaceRoadWidgets.Button(e, "NoPassAdjustAgain", next.transform, "Adjust again", new Vector2(0.5f, 0), new Vector2(500, 110), new Vector2(0, 10), () => { next.SetActive(false); panel.SetActive(true); }, FaceRoadWidgets.Pine, 44);
        next.SetActive(false);
        capture.panelAjustes = panel;
        capture.siguiente = next;

        CastRow(e, root, faces, markers, capture, searcher, es);
        SavedFaces(e, root, faces, capture, es);
        // A name that is not found is skipped without an error. Renaming one of these objects, or
        // running this loop before CastRow and SavedFaces have made FaceCastRow and YourFaces,
        // would silently drop it from keepClearOf.
        foreach (var name in new[] { "Title", "Hint", "FaceHint", "LoadingText", "MessageCard", "HomeButton", "InfoButton", "AdjustPanel", "NextPanel", "FaceCastRow", "YourFaces" })
            if (root.Find(name) is RectTransform keep) markers.keepClearOf.Add(keep);

        var gestures = e.CreateObject("Gestures");
        gestures.AddComponent<GestureKit>();
        gestures.AddComponent<MoverRotarEscalar>().Imagen = areaGo;

        // The avatar tutorial opens over every control of the screen.
        scenes.tutorial.transform.SetAsLastSibling();
        // Runs after SetAsLastSibling, so the first-run panel ends up in front of the avatar
        // tutorial too.
        FirstRunTutorial(root);
    }

    /// <summary>The first-run panel: shown until the user closes it once.</summary>
    private static void FirstRunTutorial(Transform root)
    {
        // The Tutorial component sits on the shade rather than on the card, so its object holds
        // the dimming, the text and the close button together. The button goes through
        // CerrarTutorial instead of just hiding the shade, because the component has to know that
        // the user closed it.
        var shade = UiKit.Shade(root, "FirstRunTutorial");
        var tutorial = shade.gameObject.AddComponent<Tutorial>();
        var card = UiKit.Panel(shade.transform, "Card", Palette.PanelFill, radius: 70, shadow: 14);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(880, 820), Vector2.Zero);
        card.outlineColor = Palette.Gold;
        card.outlineWidth = 8;
        UiKit.Label(card.transform, "Text", "", 58, Palette.Ink, bold: true)
            .Loc("Pick a clear photo of your face, then move, zoom and turn it to fit the frame.",
                 "Elige una foto clara de tu cara y luego muévela, amplíala y gírala para encajarla en el marco.")
            .Place(new Vector2(0.5f, 0.6f), new Vector2(780, 440), Vector2.Zero);
        UiKit.PillButton(card.transform, "CloseFirstRun", "", Palette.Berry, tutorial.CerrarTutorial, 56).Loc("Got it!", "¡Entendido!")
            .Place(new Vector2(0.5f, 0f), new Vector2(520, 150), new Vector2(0, 120));
    }

    /// <summary>
    /// Sets the rect's fields directly because a strip stretches between two different anchors,
    /// while Place takes a single anchor point. Raycasts are off so that a drag begun on the dimmed
    /// area still reaches the carrier.
    /// </summary>
    private static void Band(GameEngine e, Transform root, string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos)
    {
        var go = e.CreateUIObject(name, root);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.sizeDelta = size; rt.anchoredPosition = pos;
        var img = go.AddComponent<Image>();
        img.shape = ImageShape.Rectangle;
        img.color = new Color(0.03f, 0.05f, 0.12f, 0.62f);
        img.raycastTarget = false;
    }

    /// <summary>
    /// The anchor is a fraction of the parent, so a line keeps its relative place if FrameSide
    /// changes. Raycasts are off for the same reason as in Band.
    /// </summary>
    private static RectTransform Line(GameEngine e, Transform parent, string name, Vector2 anchor, Vector2 size)
    {
        var go = e.CreateUIObject(name, parent);
        var rt = ((RectTransform)go.transform).Place(anchor, size, Vector2.Zero);
        var img = go.AddComponent<Image>();
        img.shape = ImageShape.Rectangle;
        img.color = new Color(1, 1, 1, 0.45f);
        img.raycastTarget = false;
        return rt;
    }

    /// <summary>
    /// Between the frame and the buttons, wholly below the frame so no capture reads it: a slot per dancer and the
    /// button that gives each found face to a dancer.
    /// </summary>
    private static void CastRow(GameEngine e, Transform root, GameObject faces, FaceMarkers markers, imgToMaterial capture, PhotoFaceSearcher searcher, Engine.Device.SystemLanguage es)
    {
        // The row starts 452 above the bottom edge and is 124 high, so it ends at 576. On a canvas
        // 1920 high the frame's lower side is at 960 - 380 = 580, which leaves 4 units; a taller
        // row would enter the captured area.
        var rowGo = e.CreateUIObject("FaceCastRow", root);
        ((RectTransform)rowGo.transform).Place(new Vector2(0.5f, 0), new Vector2(1080, 124), new Vector2(0, 452), new Vector2(0.5f, 0));
        var panel = faces.AddComponent<FaceCastPanel>();
        panel.markers = markers;
        panel.capture = capture;
        panel.searcher = searcher;
        panel.row = rowGo;
        for (int i = 0; i < FaceCast.SlotCount; i++)
        {
            // A for loop has one i shared by all its lambdas, so without this copy every button
            // would pass the final value, SlotCount, instead of its own index.
            int slot = i;
            // Left edges are 104 apart and slots 86 wide, which leaves gaps of 18: slot 0 spans 34
            // to 120, slot 1 spans 138 to 224. Object names and printed numbers count from 1 while
            // indexes count from 0, so DancerSlot1 gives to slot 0.
            var go = e.CreateUIObject("DancerSlot" + (i + 1), rowGo.transform);
            ((RectTransform)go.transform).Place(new Vector2(0, 0), new Vector2(86, 86), new Vector2(34 + i * 104, 2), new Vector2(0, 0));
            var img = go.AddComponent<Image>();
            img.shape = ImageShape.Ellipse;
            img.color = Color.white;
            img.outlineColor = FaceRoadWidgets.Gold;
            img.outlineWidth = 4;
            go.AddComponent<Button>().onClick.AddListener(() => panel.GiveToSlot(slot));
            var number = FaceRoadWidgets.Label(e, "Number", go.transform, (i + 1).ToString(), 30, new Vector2(1, 0), new Vector2(36, 36), new Vector2(-4, 4), FaceRoadWidgets.Night, bold: true);
            number.raycastTarget = false;
            // Added in loop order, so an image's position in slots equals the index its button
            // passes to GiveToSlot.
            panel.slots.Add(img);
        }
        FaceRoadWidgets.Button(e, "NoPassCastAll", rowGo.transform, FaceScreenTexts.FacesToDancers(es), new Vector2(1, 0), new Vector2(380, 86), new Vector2(-30, 2),
            panel.GiveAllInOrder, FaceRoadWidgets.Gold, 36).GetComponentInChildren<Text>()!.color = FaceRoadWidgets.Night;
        // The pivot set below puts the label's own top left corner at 34, in line with the first
        // slot. It fills the row's top 34 units, from 90 to 124, and the slots end at 2 + 86 = 88,
        // so the two do not touch.
        var status = FaceRoadWidgets.Label(e, "CastStatus", rowGo.transform, FaceScreenTexts.DancersHint(es), 28, new Vector2(0, 1), new Vector2(1020, 34), new Vector2(34, 0), FaceRoadWidgets.Snow);
        ((RectTransform)status.transform).pivot = new Vector2(0, 1);
        status.alignment = TextAnchor.MiddleLeft;
        status.bestFit = true;
        status.raycastTarget = false;
        panel.status = status;
    }

    /// <summary>Above the frame: the last faces the user captured, to use again with one tap.</summary>
    private static void SavedFaces(GameEngine e, Transform root, GameObject faces, imgToMaterial capture, Engine.Device.SystemLanguage es)
    {
        var rowGo = e.CreateUIObject("YourFaces", root);
        var rowRect = ((RectTransform)rowGo.transform).Place(new Vector2(0.5f, 1), new Vector2(1080, 90), new Vector2(0, -480));
        var caption = FaceRoadWidgets.Label(e, "YourFacesLabel", rowRect, FaceScreenTexts.YourFaces(es), 28, new Vector2(0, 0.5f), new Vector2(150, 86), new Vector2(8, 0), FaceRoadWidgets.Snow, bold: true);
        caption.raycastTarget = false;
        var cellsGo = e.CreateUIObject("YourFacesCells", rowRect);
        // The cells start at 160, right of the caption, and end at 160 + 916 = 1076, inside the
        // 1080 wide row.
        var cells = ((RectTransform)cellsGo.transform).Place(new Vector2(0, 0.5f), new Vector2(916, 90), new Vector2(160, 0), new Vector2(0, 0.5f));
        // The component goes on the faces object, not on the row it controls, so it stays active
        // while the row is switched off.
        var row = faces.AddComponent<SavedFacesRow>();
        row.capture = capture;
        row.row = cells;
        row.shownWith = rowGo;
    }
}
