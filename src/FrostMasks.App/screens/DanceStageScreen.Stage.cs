using System.Numerics;
using FrostMasks.App.content.backgrounds;
using FrostMasks.App.content.characters;
using FrostMasks.App.content.dances;
using FrostMasks.App.content.look;
using FrostMasks.App.content.music;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Audio;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>The 3D stage: camera and lights, the painted backgrounds and the camera plane, snow, the dancers and their dances, the greeting and the emblem.</summary>
public static partial class DanceStageScreen
{
    /// <summary>What the controls switch: backgrounds, the camera plane, the snow and each background's dance.</summary>
    private sealed record StageParts(GameObject?[] Fondos, GameObject PlanoCam, GameObject Nieve, GameObject?[] Timelines);

    private static StageParts BuildStage(GameEngine e)
    {
        var (cameraGo, cam) = StageCamera(e);
        AddLight(e, "Key Light", new Vector3(0.3f, -0.55f, 0.78f), new Color(1f, 0.95f, 0.86f), 0.95f);
        AddLight(e, "Fill Light", new Vector3(-0.6f, -0.15f, 0.8f), new Color(0.7f, 0.8f, 1f), 0.35f);
        e.RenderSettings.ambientLight = new Color(0.42f, 0.42f, 0.5f);

        var fondos = PaintedBackgrounds(e, cam);
        var planoCam = CameraPlane(e, cam);
        var nieve = Snow(e);
        var (dancer, lead, index) = LeadDancer(e, cameraGo);
        var timelines = Timelines(e, lead, index);
        Greeting(e);
        dancer.AddComponent<StageFaceDresser>();
        Emblem(e);
        return new StageParts(fondos, planoCam, nieve, timelines);
    }

    private static (GameObject Go, Camera Cam) StageCamera(GameEngine e)
    {
        var cameraGo = e.CreateObject("Main Camera");
        cameraGo.tag = "MainCamera";
        var cam = cameraGo.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.farClipPlane = 60;
        cam.backgroundColor = Palette.Night;
        cameraGo.transform.position = CameraPosition;
        cameraGo.AddComponent<GyroControll>();
        return (cameraGo, cam);
    }

    private static GameObject?[] PaintedBackgrounds(GameEngine e, Camera cam)
    {
        var fondosRoot = e.CreateObject("Fondos");
        var fondos = new GameObject?[BackgroundPainter.Count];
        for (int k = 0; k < fondos.Length; k++)
        {
            var bg = Picture(e, "Fondo" + (k + 1), fondosRoot.transform, BackgroundPainter.Get(k), cam, 14f, (float)BackgroundPainter.Width / BackgroundPainter.Height);
            bg.SetActive(false);
            fondos[k] = bg;
        }
        return fondos;
    }

    private static GameObject CameraPlane(GameEngine e, Camera cam)
    {
        // In front of the painted backgrounds, so camera mode shows the camera whatever background was on.
        var planoCam = Picture(e, "planoCam", null, null, cam, 13f, 16f / 9f);
        // Hidden before the feed is attached, so the camera opens only when camera mode shows the plane.
        planoCam.SetActive(false);
        var feed = planoCam.AddComponent<CameraPlaneFeed>();
        feed.target = planoCam.GetComponent<MeshRenderer>();
        feed.fit = planoCam.GetComponent<BackdropFit>();
        return planoCam;
    }

    private static GameObject Snow(GameEngine e)
    {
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
        return nieve;
    }

    /// <summary>The chosen character (an unknown choice falls back to the default), draggable, with its shadow.</summary>
    private static (GameObject Dancer, CharacterRig Lead, int Index) LeadDancer(GameEngine e, GameObject cameraGo)
    {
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
        return (dancer, leadGo.GetComponent<CharacterRig>()!, index);
    }

    /// <summary>One dance per background, each with its music and backing dancers, all off until their background is chosen.</summary>
    private static GameObject?[] Timelines(GameEngine e, CharacterRig lead, int leadIndex)
    {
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
            timeline.backingDancers.AddRange(BackingDancers(e, tl.transform, dance.backingCharacters, leadIndex));
            tl.SetActive(false);
            timelines[k] = tl;
        }
        return timelines;
    }

    private static void Greeting(GameEngine e)
    {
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
    }

    /// <summary>A little emblem on the snow spins through the festive pictures when the stage opens and rests on one.</summary>
    private static void Emblem(GameEngine e)
    {
        var emblem = e.CreateObject("Emblema");
        emblem.transform.position = new Vector3(-0.72f, 0.2f, -0.9f);
        emblem.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var emblemSprite = emblem.AddComponent<SpriteRenderer>();
        emblemSprite.size = new Vector2(0.32f, 0.32f);
        var roulette = emblem.AddComponent<RandomAnimation>();
        roulette.spriteRenderer = emblemSprite;
        roulette.animationFrames = StageIcons.Emblems().Cast<Sprite?>().ToList();
        roulette.frameChangeInterval = 0.15f;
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
}
