using System.Numerics;
using FrostMasks.App.content.backgrounds;
using FrostMasks.App.content.characters;
using FrostMasks.App.content.dances;
using FrostMasks.App.content.look;
using FrostMasks.App.content.music;
using FrostMasks.App.shell;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Audio;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>
/// The dance mode of "MainScene": the chosen character dancing in front of a painted background
/// or the live camera, backing dancers, falling snow, the greeting in 3D, and the controls —
/// backgrounds, camera mode, snow, photo, and the record button (hold to record).
/// </summary>
public static class DanceStageScreen
{
    public const string PersonajeKey = "Personaje";
    public static readonly Vector3 CameraPosition = new(0, 0.9f, -5.4f);

    public static void Build(GameEngine e, Transform canvas)
    {
        var language = e.Device.Language;

        // ---- 3D stage ----
        var cameraGo = e.CreateObject("Main Camera");
        cameraGo.tag = "MainCamera";
        var cam = cameraGo.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.farClipPlane = 60;
        cam.backgroundColor = Palette.Night;
        cameraGo.transform.position = CameraPosition;
        cameraGo.AddComponent<GyroControll>();

        AddLight(e, "Key Light", new Vector3(0.3f, -0.55f, 0.78f), new Color(1f, 0.95f, 0.86f), 0.95f);
        AddLight(e, "Fill Light", new Vector3(-0.6f, -0.15f, 0.8f), new Color(0.7f, 0.8f, 1f), 0.35f);
        e.RenderSettings.ambientLight = new Color(0.42f, 0.42f, 0.5f);

        var fondosRoot = e.CreateObject("Fondos");
        var fondos = new GameObject?[BackgroundPainter.Count];
        for (int k = 0; k < fondos.Length; k++)
        {
            var bg = Picture(e, "Fondo" + (k + 1), fondosRoot.transform, BackgroundPainter.Get(k), cam, 14f, (float)BackgroundPainter.Width / BackgroundPainter.Height);
            bg.SetActive(false);
            fondos[k] = bg;
        }

        // In front of the painted backgrounds, so camera mode shows the camera whatever background was on.
        var planoCam = Picture(e, "planoCam", null, null, cam, 13f, 16f / 9f);
        // Hidden before the feed is attached, so the camera opens only when camera mode shows the plane.
        planoCam.SetActive(false);
        var feed = planoCam.AddComponent<CameraPlaneFeed>();
        feed.target = planoCam.GetComponent<MeshRenderer>();
        feed.fit = planoCam.GetComponent<BackdropFit>();

        var nieve = e.CreateObject("Nieve");
        nieve.transform.position = new Vector3(0, 4.2f, 2f);
        var snow = nieve.AddComponent<ParticleEmitter>();
        snow.maxParticles = 2000;
        snow.lifetime = 8f;
        snow.emissionRate = 240f;
        snow.emitBox = new Vector3(11f, 0.4f, 9f);
        snow.startVelocity = new Vector3(0, -0.75f, 0);
        snow.velocityJitter = 0.15f;
        snow.sway = 0.25f;
        snow.sizeRange = new Vector2(0.035f, 0.09f);
        snow.texture = StageIcons.Flake();

        int index = e.Prefs.GetInt(PersonajeKey, CharacterFactory.DefaultIndex);
        if (!CharacterFactory.IsValid(index))
        {
            e.Log.Write($"DanceStageScreen: Personaje {index} no existe, se baila con {CharacterFactory.DefaultIndex}");
            index = CharacterFactory.DefaultIndex;
        }
        var dancer = e.CreateObject("Bailarin");
        var motion = dancer.AddComponent<JugadorMotionScript>();
        motion.cam = cameraGo;
        dancer.AddComponent<DragToMove>();
        var leadGo = CharacterFactory.Create(e, index, dancer.transform);
        leadGo.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        AddShadow(e, dancer.transform, 0.62f);
        var lead = leadGo.GetComponent<CharacterRig>()!;

        // The carols render on a worker while the stage opens, so a background change never waits for its music.
        foreach (var d in Choreographies.ByBackground) { var carol = d.carol; _ = Task.Run(() => CarolSynth.Clip(carol)); }
        var timelinesRoot = e.CreateObject("Timelines");
        var timelines = new GameObject?[Choreographies.ByBackground.Length];
        for (int k = 0; k < timelines.Length; k++)
        {
            var tl = e.CreateObject("Timeline" + (k + 1), timelinesRoot.transform);
            var dance = Choreographies.ByBackground[k];
            var timeline = tl.AddComponent<DanceTimeline>();
            timeline.dance = dance;
            timeline.lead = lead;
            timeline.music = tl.AddComponent<AudioSource>();
            timeline.music.volume = 0.8f;
            timeline.backingDancers.AddRange(BackingDancers(e, tl.transform, dance.backingCharacters, index));
            tl.SetActive(false);
            timelines[k] = tl;
        }

        var greeting = e.CreateObject("Saludo");
        // In front of the lead dancer, so a hat or antlers never hide it, and above its head.
        greeting.transform.position = new Vector3(0, 2.3f, -0.6f);
        var label = greeting.AddComponent<TextMesh3D>();
        label.lineHeight = 0.22f;
        // Narrower than the view at its distance in a portrait window, so long greetings wrap instead of running off.
        label.maxWidth = 2.4f;
        label.color = Palette.Gold;
        label.outlineColor = Palette.BerryDark;
        label.outlineWidth = 0.1f;
        greeting.AddComponent<TextUpdate>();
        greeting.AddComponent<FuncionRotacion>();

        dancer.AddComponent<StageFaceDresser>();

        // A little emblem on the snow spins through the festive pictures when the stage opens and rests on one.
        var emblem = e.CreateObject("Emblema");
        emblem.transform.position = new Vector3(-0.72f, 0.2f, -0.9f);
        emblem.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var emblemSprite = emblem.AddComponent<SpriteRenderer>();
        emblemSprite.size = new Vector2(0.32f, 0.32f);
        var roulette = emblem.AddComponent<RandomAnimation>();
        roulette.spriteRenderer = emblemSprite;
        roulette.animationFrames = StageIcons.Emblems().Cast<Sprite?>().ToList();
        roulette.frameChangeInterval = 0.15f;

        // ---- controls ----
        var safe = UiKit.Node(canvas, "SafeArea");
        var safeArea = canvas.gameObject.AddComponent<CanvasSafeArea>();
        safeArea.activarBandasNegras = true;

        var stage = e.CreateObject("Stage");
        var fc = stage.AddComponent<FondosController>();
        fc.planoCam = planoCam;
        fc.Nieve = nieve;
        fc.fondos = fondos;
        fc.timelineActivado = timelines;

        var bottom = UiKit.Panel(safe, "Botones", new Color(0.06f, 0.09f, 0.2f, 0.55f), radius: 60f);
        bottom.raycastTarget = true;
        bottom.Rt().Place(new Vector2(0.5f, 0f), new Vector2(1040, 370), new Vector2(0, 10));
        var markers = new GameObject?[fondos.Length];
        for (int k = 0; k < fondos.Length; k++)
        {
            int bgIndex = k + 1;
            var thumb = UiKit.Panel(bottom.transform, "FondoBoton" + bgIndex, Color.white, radius: 36f, shadow: 6f);
            thumb.sprite = new Sprite(BackgroundPainter.Thumbnail(k));
            var button = thumb.gameObject.AddComponent<Button>();
            button.targetGraphic = thumb;
            button.onClick.AddListener(() =>
            {
                planoCam.SetActive(false);
                fc.CambiarFondo(bgIndex);
            });
            thumb.Rt().Place(new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(-380 + k * 190, -25));
            var marker = UiKit.Panel(thumb.transform, "Seleccionado", Color.clear, radius: 44f);
            marker.outlineColor = Palette.Gold;
            marker.outlineWidth = 10f;
            marker.raycastTarget = false;
            marker.Rt().Stretch(-14, -14, -14, -14);
            marker.gameObject.SetActive(false);
            markers[k] = marker.gameObject;
        }
        fc.fondoActivado = markers;
        // Camera mode ends the background's dance first, so only the camera-mode sequence plays.
        IconWithSprite(UiKit.IconButton(bottom.transform, "CamaraBoton", "", Palette.Berry, () => { fc.CambiarFondo(0); fc.MuestraCamera(); }, 150), StageIcons.VideoCamera())
            .Place(new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(-380 + 4 * 190, -25));

        var scenes = canvas.gameObject.AddComponent<sceneManager>();
        UiKit.PillButton(bottom.transform, "CharacterButton", "", Palette.NightLight, scenes.goToMenu, 40).Loc("Character", "Personaje")
            .Place(new Vector2(0.5f, 0f), new Vector2(250, 110), new Vector2(-385, 45));
        IconWithSprite(UiKit.IconButton(bottom.transform, "NieveBoton", "", Palette.NightLight, fc.NievePulsado, 130), StageIcons.Snowflake())
            .Place(new Vector2(0.5f, 0f), new Vector2(130, 130), new Vector2(-170, 35));
        var record = IconWithSprite(UiKit.IconButton(bottom.transform, "RecordButton", "", Palette.Berry, null, 160), StageIcons.RecordDot());
        record.Place(new Vector2(0.5f, 0f), new Vector2(160, 160), new Vector2(0, 25));
        record.gameObject.AddComponent<LongPressForButton>();
        var photoButton = IconWithSprite(UiKit.IconButton(bottom.transform, "FotoBoton", "", Palette.Pine, null, 130), StageIcons.PhotoCamera());
        photoButton.Place(new Vector2(0.5f, 0f), new Vector2(130, 130), new Vector2(170, 35));
        UiKit.PillButton(bottom.transform, "GreetingButton", "", Palette.Pine, scenes.GoToTextScene, 40).Loc("Greeting", "Saludo")
            .Place(new Vector2(0.5f, 0f), new Vector2(250, 110), new Vector2(385, 45));

        var top = UiKit.Node(safe, "BotonesArriba");
        UiKit.IconButton(top, "HomeButton", "⌂", Palette.NightLight, scenes.goToSplash, 130)
            .Place(new Vector2(0f, 1f), new Vector2(130, 130), new Vector2(100, -100));

        var hacerFoto = stage.AddComponent<HacerFoto>();
        hacerFoto.panelBotones = new GameObject?[] { bottom.gameObject, top.gameObject };
        photoButton.onClick.AddListener(hacerFoto.HacerCaptura);
        BuildPhotoPanel(safe, hacerFoto, language);
        var rateUs = BuildRateUs(e, safe);
        RecordingPanels.Build(stage, safe, record, hacerFoto.panelBotones, rateUs, language);
    }

    /// <summary>A directional light shining along the direction; the menu screens light their characters the same way.</summary>
    internal static void AddLight(GameEngine e, string name, Vector3 direction, Color colour, float intensity)
    {
        var go = e.CreateObject(name);
        go.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        var light = go.AddComponent<Light>();
        light.color = colour;
        light.intensity = intensity;
    }

    private static GameObject Picture(GameEngine e, string name, Transform? parent, Texture2D? texture, Camera cam, float distance, float aspect)
    {
        var go = e.CreateObject(name, parent);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = QuadMesh;
        mr.material = new Material("Unlit", Color.white) { name = name };
        if (texture != null) mr.material.mainTexture = texture;
        var fit = go.AddComponent<BackdropFit>();
        fit.stageCamera = cam;
        fit.distance = distance;
        fit.pictureAspect = aspect;
        return go;
    }

    private static readonly Mesh QuadMesh = new MeshBuilder().Quad(Vector2.One, Color.white).Build("picture quad");
    private static readonly Lazy<Texture2D> ShadowTexture = new(StageIcons.Shadow);

    private static void AddShadow(GameEngine e, Transform parent, float radius)
    {
        var go = e.CreateObject("Sombra", parent);
        go.transform.localPosition = new Vector3(0, 0.01f, 0);
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        go.transform.localScale = new Vector3(radius * 2, radius * 1.4f, 1);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = QuadMesh;
        mr.material = new Material("UnlitTransparent", Color.white) { mainTexture = ShadowTexture.Value };
    }

    /// <summary>Backing dancers behind the lead, pairs further out and further back; never a copy of the lead.</summary>
    private static IEnumerable<CharacterRig> BackingDancers(GameEngine e, Transform parent, int[] characters, int leadIndex)
    {
        var spots = new[] { new Vector3(1.2f, 0, 1.2f), new Vector3(-1.2f, 0, 1.2f), new Vector3(2.0f, 0, 2.6f), new Vector3(-2.0f, 0, 2.6f), new Vector3(0, 0, 3.6f) };
        var used = new HashSet<int> { leadIndex };
        for (int i = 0; i < characters.Length && i < spots.Length; i++)
        {
            int c = characters[i];
            for (int step = 0; used.Contains(c) && step < CharacterFactory.Count; step++) c = (c + 1) % CharacterFactory.Count;
            used.Add(c);
            var spot = e.CreateObject("Acompanante" + (i + 1), parent);
            spot.transform.localPosition = spots[i];
            var go = CharacterFactory.Create(e, c, spot.transform, CharacterFactory.DistantDetail);
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            go.transform.localScale = new Vector3(0.85f);
            AddShadow(e, spot.transform, 0.58f);
            yield return go.GetComponent<CharacterRig>()!;
        }
    }

    private static Button IconWithSprite(Button button, Sprite icon)
    {
        var img = UiKit.Node(button.transform, "Icon").gameObject.AddComponent<Image>();
        img.sprite = icon;
        img.raycastTarget = false;
        img.preserveAspect = true;
        img.Rt().Stretch(26, 26, 26, 26);
        return button;
    }

    private static void BuildPhotoPanel(Transform safe, HacerFoto hacerFoto, Engine.Device.SystemLanguage language)
    {
        var panel = UiKit.Shade(safe, "PanelFoto");
        panel.raycastTarget = true;
        var frame = UiKit.Panel(panel.transform, "Marco", Palette.Snow, radius: 40f, shadow: 12f);
        frame.Rt().Place(new Vector2(0.5f, 0.55f), new Vector2(760, 1240), Vector2.Zero);
        var foto = UiKit.Node(frame.transform, "Foto").gameObject.AddComponent<Image>();
        foto.preserveAspect = true;
        foto.raycastTarget = false;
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
        rate.estrellaSin = StageIcons.Star(false);
        rate.estrellaCon = StageIcons.Star(true);
        var stars = new Button?[5];
        for (int i = 0; i < 5; i++)
        {
            int n = i + 1;
            var img = UiKit.Node(body.transform, "Estrella" + n).gameObject.AddComponent<Image>();
            img.sprite = rate.estrellaSin;
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick.AddListener(() => rate.StarPressed(n));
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
        var toastLabel = UiKit.Label(dialog.transform, "Toast", "", 52, Palette.Snow, bold: true).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 300), Vector2.Zero);
        toastLabel.enabled = false;
        var toast = dialog.gameObject.AddComponent<toastMessage>();
        toast.txt = toastLabel;
        rate.thanks = toast;
        dialog.gameObject.SetActive(false);
        return dialog.gameObject;
    }
}
