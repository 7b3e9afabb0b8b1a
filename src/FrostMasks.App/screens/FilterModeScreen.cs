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
using FrostMasks.Engine.Input;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>
/// The face-filter mode of "MainScene": the camera picture over the whole screen with the chosen
/// category's filters on every face, the snapping carousel of thumbnails, the record button, and a
/// status line for what stops the filters (no camera, a camera that stopped, an unknown category).
/// </summary>
public sealed class FilterModeScreen : Component
{
    public ARSession? session;
    public FiltersManager? filtersManager;
    public SnapCarousel? carousel;
    public Button? recordButton;
    public Text? statusLabel;
    /// <summary>The active filter's name and what to try with it, in the device's language.</summary>
    public Text? hintLabel;
    public GlassesController? glasses;
    public Camera? arCamera;
    public CameraBackground? background;
    public NoFaceHint? noFaceHint;
    /// <summary>Switches the camera picture between fitted into the screen and covering it.</summary>
    public Button? fitButton;
    private Text? fitLabel;

    private Color ambientBefore;

    /// <summary>Raised by the record button; the recorder binds here.</summary>
    public readonly UiEvent onRecordPressed = new();

    /// <summary>
    /// Builds the mode: 3D objects at the root of the screen, UI under <paramref name="canvas"/> (a canvas
    /// of its own when none is given).
    /// </summary>
    public static FilterModeScreen Build(GameEngine engine, Transform? canvas)
    {
        var screenGo = engine.CreateObject("Filter mode");
        var screen = screenGo.AddComponent<FilterModeScreen>();

        // 3D: the camera the faces are posed for, with the picture behind everything.
        var camGo = engine.CreateObject("AR Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.nearClipPlane = 0.01f;
        cam.farClipPlane = 100f;
        cam.backgroundColor = new Color(0.04f, 0.05f, 0.1f);
        screen.arCamera = cam;

        // Soft daylight from just above the lens, so accessories read in the colours of their art.
        var lightGo = engine.CreateObject("Face light");
        lightGo.transform.LookAt(Vector3.Normalize(new Vector3(-0.25f, -0.35f, 1f)));
        var light = lightGo.AddComponent<Light>();
        light.color = new Color(1f, 0.97f, 0.92f);
        light.intensity = 0.95f;
        screen.ambientBefore = engine.RenderSettings.ambientLight;
        engine.RenderSettings.ambientLight = new Color(0.58f, 0.58f, 0.62f);

        var sessionGo = engine.CreateObject("AR Session");
        var session = sessionGo.AddComponent<ARSession>();
        session.arCamera = cam;
        screen.session = session;
        var background = camGo.AddComponent<CameraBackground>();
        background.session = session;
        background.bandsTexture = Backdrop.Night(270, 480, 2);
        screen.background = background;

        var managerGo = engine.CreateObject("AR Face Manager");
        managerGo.tag = "FaceManager";
        var initialManager = managerGo.AddComponent<ARFaceManager>();
        initialManager.session = session;

        // UI.
        var canvasGo = canvas?.gameObject ?? UiKit.Canvas(engine, "Filter canvas").gameObject;

        var frames = engine.CreateUIObject("Frames", canvasGo.transform);
        ((RectTransform)frames.transform).Stretch();

        var glassesGo = engine.CreateObject("Glasses controller");
        var glasses = glassesGo.AddComponent<GlassesController>();
        glasses.colors = FilterCatalogue.GlassesTints();
        screen.glasses = glasses;

        var catalogue = FilterCatalogue.Build(engine, frames.transform, glasses);

        var strip = engine.CreateUIObject("Carousel", canvasGo.transform);
        ((RectTransform)strip.transform).Place(new Vector2(0.5f, 0f), new Vector2(1080, 300), new Vector2(0, 360), new Vector2(0.5f, 0.5f));
        var stripBack = strip.AddComponent<Image>();
        stripBack.color = new Color(0f, 0f, 0f, 0.25f);
        stripBack.cornerRadius = 0;
        strip.AddComponent<RectMask>();
        var content = engine.CreateUIObject("Content", strip.transform);
        ((RectTransform)content.transform).Stretch();
        var carousel = strip.AddComponent<SnapCarousel>();
        carousel.content = (RectTransform)content.transform;
        carousel.itemSpacing = 250;
        screen.carousel = carousel;

        var record = engine.CreateUIObject("Record button", canvasGo.transform);
        ((RectTransform)record.transform).Place(new Vector2(0.5f, 0f), new Vector2(180, 180), new Vector2(0, 120), new Vector2(0.5f, 0.5f));
        var recordImage = record.AddComponent<Image>();
        recordImage.shape = ImageShape.Ellipse;
        recordImage.color = new Color(0.86f, 0.12f, 0.16f);
        recordImage.outlineColor = Color.white;
        recordImage.outlineWidth = 12;
        recordImage.shadow = 6;
        var recordButton = record.AddComponent<Button>();
        recordButton.interactable = false;
        recordButton.onClick.AddListener(screen.OnRecordClicked);
        screen.recordButton = recordButton;

        var status = engine.CreateUIObject("Status", canvasGo.transform);
        // Below the fit button in the top corner.
        ((RectTransform)status.transform).Place(new Vector2(0.5f, 1f), new Vector2(980, 200), new Vector2(0, -465), new Vector2(0.5f, 0.5f));
        var statusBack = status.AddComponent<Image>();
        statusBack.color = new Color(0.1f, 0.12f, 0.25f, 0.85f);
        var statusText = engine.CreateUIObject("Text", status.transform);
        ((RectTransform)statusText.transform).Stretch(30, 10, 30, 10);
        var label = statusText.AddComponent<Text>();
        label.fontSize = 46;
        label.color = Color.white;
        screen.statusLabel = label;
        status.SetActive(false);

        var hint = engine.CreateUIObject("Filter hint", canvasGo.transform);
        ((RectTransform)hint.transform).Place(new Vector2(0.5f, 0f), new Vector2(1000, 90), new Vector2(0, 560), new Vector2(0.5f, 0.5f));
        var hintText = hint.AddComponent<Text>();
        hintText.fontSize = 44;
        hintText.bestFit = true; // names and hints run longer in some languages
        hintText.bold = true;
        hintText.color = Color.white;
        hintText.shadowColor = new Color(0, 0, 0, 0.6f);
        screen.hintLabel = hintText;

        // Said only once nothing has been found for a while, so a face coming into view is not nagged.
        var noFace = UiKit.Panel(canvasGo.transform, "NoFaceHint", new Color(0.1f, 0.12f, 0.25f, 0.85f), radius: 48);
        noFace.raycastTarget = false;
        noFace.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 220), new Vector2(0, 260));
        UiKit.Label(noFace.transform, "Text", "", 50, Color.white, bold: true).Loc(NoFaceHint.TextEn, NoFaceHint.TextEs)
            .Rt().Stretch(40, 10, 40, 10);
        var noFaceHint = screenGo.AddComponent<NoFaceHint>();
        noFaceHint.session = session;
        noFaceHint.hint = noFace.gameObject;
        screen.noFaceHint = noFaceHint;

        var fit = UiKit.PillButton(canvasGo.transform, "FitButton", "", Palette.NightLight, screen.ToggleFit, 40)
            .Place(new Vector2(1f, 1f), new Vector2(360, 110), new Vector2(-220, -240));
        screen.fitButton = fit;
        screen.fitLabel = fit.GetComponentInChildren<Text>();
        screen.ShowFitLabel();

        var notCompatible = engine.CreateUIObject("Not compatible", canvasGo.transform);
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
        var support = screenGo.AddComponent<ARSupportMessage>();
        support.NotCompatibleMssg = notCompatible;

        var icon = ThumbnailTemplate();
        var fm = screenGo.AddComponent<FiltersManager>();
        fm.faceManager = initialManager;
        fm.faceManagerGO = managerGo;
        fm.faceFiltersCat = catalogue.categories;
        fm.CompleteFilters = catalogue.filters;
        fm.contentScrollView = content;
        fm.prefabFilterIcon = icon;
        fm.recordButton = recordButton;
        fm.carouselSnap = carousel;

        var scenes = screenGo.AddComponent<sceneManager>();
        var home = UiKit.IconButton(canvasGo.transform, "HomeButton", "⌂", Palette.NightLight, scenes.goToSplash, 140)
            .Place(new Vector2(0f, 1f), new Vector2(140, 140), new Vector2(100, -100));

        // Hold the record button to record the filtered camera picture, as on the dance stage.
        var replay = RecordingPanels.Build(screenGo, canvasGo.transform, recordButton,
            new GameObject?[] { strip, hint, home.gameObject, fit.gameObject, noFace.gameObject }, null, engine.Device.Language);
        // Presses reach the recorder through the screen's own record event, like any other listener's.
        recordButton.onClick.RemoveListener(replay.RecordTapped);
        screen.onRecordPressed.AddListener(replay.RecordTapped);
        carousel.onItemSelected.AddListener(_ => fm.enableItem());
        screen.filtersManager = fm;
        return screen;
    }

    private static Prefab ThumbnailTemplate() => new("Filter icon", (e, parent) =>
    {
        var go = e.CreateUIObject("Filter icon", parent);
        ((RectTransform)go.transform).sizeDelta = new Vector2(200, 200);
        var image = go.AddComponent<Image>();
        image.shape = ImageShape.Ellipse;
        image.preserveAspect = true;
        var mini = go.AddComponent<GestorPrefabMini>();
        mini.imageMini = image;
        return go;
    });

    /// <summary>Fit shows every face the tracker follows; fill trades the sides for a bigger picture.</summary>
    public void ToggleFit()
    {
        if (background == null) return;
        background.fit = background.fit == CameraFit.Fit ? CameraFit.Fill : CameraFit.Fit;
        ShowFitLabel();
    }

    // The button offers the other way of showing the picture.
    private void ShowFitLabel()
    {
        if (fitLabel == null || background == null) return;
        fitLabel.text = this.Tr(background.fit == CameraFit.Fit ? "Fill screen" : "Show all");
    }

    private void OnRecordClicked()
    {
        if (onRecordPressed.Count == 0)
        {
            Log.Write("FilterModeScreen: no recorder is connected to the record button");
            return;
        }
        onRecordPressed.Invoke();
    }

    // The ambient light is the engine's, not the screen's: the other mode gets its own back.
    public override void OnDestroy() => Game.RenderSettings.ambientLight = ambientBefore;

    public override void Update()
    {
        if (carousel != null)
        {
            if (Game.Input.GetKeyDown(KeyCode.RightArrow)) carousel.Next();
            if (Game.Input.GetKeyDown(KeyCode.LeftArrow)) carousel.Previous();
        }
        if (hintLabel != null && filtersManager != null)
        {
            int i = filtersManager.activeIndex;
            hintLabel.text = i >= 0 && i < filtersManager.completeFilterCat.Count
                ? filtersManager.completeFilterCat[i].infoTexts.GetTextForMainLanguage(Game.Device.Language)
                : "";
        }
        if (statusLabel == null) return;
        var message = session?.problem ?? filtersManager?.problem;
        var panel = statusLabel.transform.Parent!.gameObject;
        if (message == null) { panel.SetActive(false); return; }
        statusLabel.text = this.Tr(message);
        panel.SetActive(true);
    }
}
