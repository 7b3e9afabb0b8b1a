/*
 * Builds the controls of the filter mode and connects them to the components that run the filters.
 * Most builders store a component in a field of the screen, which Update, ToggleFit or a later
 * builder then reads, so the order of calls matters. BuildArStage has to come first, because it
 * sets the session and background used by the no-face hint and the fit button. BuildCarousel has
 * to come before BuildFiltersManager, which passes the carousel on. The status and not-compatible
 * panels are created hidden.
 */
using System.Numerics;
using FrostMasks.App.content.filters;
using FrostMasks.App.content.look;
using FrostMasks.App.filters.accessories;
using FrostMasks.App.filters.catalogue;
using FrostMasks.App.filters.support;
using FrostMasks.App.filters.tracking;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>The controls: the filter frames and catalogue, the carousel, the record button, the status line, the hints, the fit button and the not-compatible notice.</summary>
public sealed partial class FilterModeScreen
{
    /// <summary>
    /// The glasses controller is made before the catalogue because FilterCatalogue.Build takes it
    /// as an argument. It is also kept in the glasses field, so the screen and the catalogue share
    /// one controller.
    /// </summary>
    private FilterCatalogue BuildCatalogue(GameEngine engine, Transform ui)
    {
        var frames = engine.CreateUIObject("Frames", ui);
        ((RectTransform)frames.transform).Stretch();

        var glassesGo = engine.CreateObject("Glasses controller");
        var controller = glassesGo.AddComponent<GlassesController>();
        controller.colors = FilterCatalogue.GlassesTints();
        glasses = controller;

        return FilterCatalogue.Build(engine, frames.transform, controller);
    }

    /// <summary>
    /// Returns both objects because they go different ways: Build lists the strip among the
    /// controls it gives to the recording panels, while the content becomes the filters manager's
    /// contentScrollView.
    /// </summary>
    private (GameObject Strip, GameObject Content) BuildCarousel(GameEngine engine, Transform ui)
    {
        var strip = engine.CreateUIObject("Carousel", ui);
        ((RectTransform)strip.transform).Place(new Vector2(0.5f, 0f), new Vector2(1080, 300), new Vector2(0, 360), new Vector2(0.5f, 0.5f));
        var stripBack = strip.AddComponent<Image>();
        stripBack.color = new Color(0f, 0f, 0f, 0.25f);
        stripBack.cornerRadius = 0;
        // Clips the content to the strip's 1080 by 300 box, so thumbnails scrolled past its edges
        // are not drawn over the rest of the screen.
        strip.AddComponent<RectMask>();
        var content = engine.CreateUIObject("Content", strip.transform);
        ((RectTransform)content.transform).Stretch();
        var snap = strip.AddComponent<SnapCarousel>();
        snap.content = (RectTransform)content.transform;
        snap.itemSpacing = 250;
        carousel = snap;
        return (strip, content);
    }

    private Button BuildRecordButton(GameEngine engine, Transform ui)
    {
        var record = engine.CreateUIObject("Record button", ui);
        ((RectTransform)record.transform).Place(new Vector2(0.5f, 0f), new Vector2(180, 180), new Vector2(0, 120), new Vector2(0.5f, 0.5f));
        var recordImage = record.AddComponent<Image>();
        recordImage.shape = ImageShape.Ellipse;
        recordImage.color = new Color(0.86f, 0.12f, 0.16f);
        recordImage.outlineColor = Color.white;
        recordImage.outlineWidth = 12;
        recordImage.shadow = 6;
        var button = record.AddComponent<Button>();
        // Starts disabled. BuildFiltersManager later hands this same button to the filters manager
        // as its recordButton.
        button.interactable = false;
        // Clicks go through OnRecordClicked to onRecordPressed, so a recorder listens to that
        // event and not to the button. With no listener there, the click is only logged.
        button.onClick.AddListener(OnRecordClicked);
        recordButton = button;
        return button;
    }

    private void BuildStatus(GameEngine engine, Transform ui)
    {
        var status = engine.CreateUIObject("Status", ui);
        // Below the fit button in the top corner.
        ((RectTransform)status.transform).Place(new Vector2(0.5f, 1f), new Vector2(980, 200), new Vector2(0, -465), new Vector2(0.5f, 0.5f));
        var statusBack = status.AddComponent<Image>();
        statusBack.color = new Color(0.1f, 0.12f, 0.25f, 0.85f);
        var statusText = engine.CreateUIObject("Text", status.transform);
        ((RectTransform)statusText.transform).Stretch(30, 10, 30, 10);
        // The text has to stay a direct child of the panel: Update finds the panel to show or hide
        // through the label's parent.
        var label = statusText.AddComponent<Text>();
        label.fontSize = 46;
        label.color = Color.white;
        statusLabel = label;
        // Hidden until Update finds a problem reported by the session or the filters manager.
        status.SetActive(false);
    }

    private GameObject BuildHint(GameEngine engine, Transform ui)
    {
        var hint = engine.CreateUIObject("Filter hint", ui);
        ((RectTransform)hint.transform).Place(new Vector2(0.5f, 0f), new Vector2(1000, 90), new Vector2(0, 560), new Vector2(0.5f, 0.5f));
        var hintText = hint.AddComponent<Text>();
        hintText.fontSize = 44;
        hintText.bestFit = true; // names and hints run longer in some languages
        hintText.bold = true;
        hintText.color = Color.white;
        hintText.shadowColor = new Color(0, 0, 0, 0.6f);
        // Update rewrites this text every frame from the active filter's infoTexts, and empties it
        // when activeIndex is outside the list, so text set elsewhere does not last.
        hintLabel = hintText;
        return hint;
    }

    // Said only once nothing has been found for a while, so a face coming into view is not nagged.
    private GameObject BuildNoFaceHint(Transform ui)
    {
        var noFace = UiKit.Panel(ui, "NoFaceHint", new Color(0.1f, 0.12f, 0.25f, 0.85f), radius: 48);
        // The panel lies over the middle of the screen, so it lets presses through to whatever is
        // below.
        noFace.raycastTarget = false;
        noFace.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 220), new Vector2(0, 260));
        UiKit.Label(noFace.transform, "Text", "", 50, Color.white, bold: true).Loc(NoFaceHint.TextEn, NoFaceHint.TextEs)
            .Rt().Stretch(40, 10, 40, 10);
        // The component sits on the screen's object and not on the panel, so hiding the panel does
        // not deactivate the object that carries it.
        var said = gameObject.AddComponent<NoFaceHint>();
        // Takes the session as it is at this moment, so BuildArStage must already have run.
        said.session = session;
        said.hint = noFace.gameObject;
        noFaceHint = said;
        return noFace.gameObject;
    }

    private Button BuildFitButton(Transform ui)
    {
        var fit = UiKit.PillButton(ui, "FitButton", "", Palette.NightLight, ToggleFit, 40)
            .Place(new Vector2(1f, 1f), new Vector2(360, 110), new Vector2(-220, -240));
        fitButton = fit;
        // Looked up before ShowFitLabel, which returns early while fitLabel or background is null
        // and would leave the caption empty.
        fitLabel = fit.GetComponentInChildren<Text>();
        ShowFitLabel();
        return fit;
    }

    private void BuildNotCompatible(GameEngine engine, Transform ui)
    {
        var notCompatible = engine.CreateUIObject("Not compatible", ui);
        ((RectTransform)notCompatible.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 400), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var ncBack = notCompatible.AddComponent<Image>();
        ncBack.color = new Color(0.55f, 0.08f, 0.12f, 0.95f);
        ncBack.shadow = 10;
        var ncText = engine.CreateUIObject("Text", notCompatible.transform);
        ((RectTransform)ncText.transform).Stretch(40, 20, 40, 20);
        var nct = ncText.AddComponent<Text>();
        nct.text = UiText.Get(engine.Device.Language, ARSupportMessage.NotCompatibleText);
        nct.fontSize = 56;
        nct.bold = true;
        nct.color = Color.white;
        notCompatible.SetActive(false);
        // Like the no-face hint, this component is placed on the screen's object, so it is not
        // switched off together with the panel it is given.
        var support = gameObject.AddComponent<ARSupportMessage>();
        support.NotCompatibleMssg = notCompatible;
    }

    /// <summary>
    /// Gathers what the earlier builders made: the face manager from the stage, the categories and
    /// filters from the catalogue, and the content and record button from the controls. The
    /// carousel comes from the field, so it is null if BuildCarousel has not run.
    /// </summary>
    private FiltersManager BuildFiltersManager(FaceManagerParts faceManager, FilterCatalogue catalogue, GameObject content, Button record)
    {
        var icon = ThumbnailTemplate();
        var fm = gameObject.AddComponent<FiltersManager>();
        fm.faceManager = faceManager.Manager;
        fm.faceManagerGO = faceManager.Go;
        fm.faceFiltersCat = catalogue.categories;
        fm.CompleteFilters = catalogue.filters;
        fm.contentScrollView = content;
        fm.prefabFilterIcon = icon;
        fm.recordButton = record;
        fm.carouselSnap = carousel;
        return fm;
    }

    /// <summary>
    /// The icon is given as a function of engine and parent, so each run of it creates a separate
    /// object. The image and its GestorPrefabMini share that object, and imageMini gives the
    /// component direct access to the image.
    /// </summary>
    private static Prefab ThumbnailTemplate() => new("Filter icon", (e, parent) =>
    {
        var go = e.CreateUIObject("Filter icon", parent);
        ((RectTransform)go.transform).sizeDelta = new Vector2(200, 200);
        var image = go.AddComponent<Image>();
        image.shape = ImageShape.Ellipse;
        // Keeps art that is not square from being distorted in the 200 by 200 icon.
        image.preserveAspect = true;
        var mini = go.AddComponent<GestorPrefabMini>();
        mini.imageMini = image;
        return go;
    });
}
