using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.filters.accessories;
using FrostMasks.App.filters.catalogue;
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
public sealed partial class FilterModeScreen : Component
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
    /// of its own when none is given). The AR stage and the controls are built in the files beside this one.
    /// </summary>
    public static FilterModeScreen Build(GameEngine engine, Transform? canvas)
    {
        var screenGo = engine.CreateObject("Filter mode");
        var screen = screenGo.AddComponent<FilterModeScreen>();
        var faceManager = screen.BuildArStage(engine);

        var canvasGo = canvas?.gameObject ?? UiKit.Canvas(engine, "Filter canvas").gameObject;
        var ui = canvasGo.transform;
        var catalogue = screen.BuildCatalogue(engine, ui);
        var (strip, content) = screen.BuildCarousel(engine, ui);
        var recordButton = screen.BuildRecordButton(engine, ui);
        screen.BuildStatus(engine, ui);
        var hint = screen.BuildHint(engine, ui);
        var noFace = screen.BuildNoFaceHint(ui);
        var fit = screen.BuildFitButton(ui);
        screen.BuildNotCompatible(engine, ui);
        var fm = screen.BuildFiltersManager(faceManager, catalogue, content, recordButton);

        var scenes = screenGo.AddComponent<sceneManager>();
        var home = UiKit.IconButton(ui, "HomeButton", "⌂", Palette.NightLight, scenes.goToSplash, 140)
            .Place(new Vector2(0f, 1f), new Vector2(140, 140), new Vector2(100, -100));

        // Hold the record button to record the filtered camera picture, as on the dance stage.
        var replay = RecordingPanels.Build(screenGo, ui, recordButton,
            new GameObject?[] { strip, hint, home.gameObject, fit.gameObject, noFace }, null, engine.Device.Language);
        // Presses reach the recorder through the screen's own record event, like any other listener's.
        recordButton.onClick.RemoveListener(replay.RecordTapped);
        screen.onRecordPressed.AddListener(replay.RecordTapped);
        screen.carousel!.onItemSelected.AddListener(_ => fm.enableItem());
        screen.filtersManager = fm;
        return screen;
    }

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
