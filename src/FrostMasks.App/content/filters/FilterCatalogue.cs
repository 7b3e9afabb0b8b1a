/*
 * Assembles the thirteen face filters and everything shown with them. Build calls a local Add for
 * each filter, which makes a hidden frame, paints a thumbnail, gathers the texts and stores them
 * with a Prefab in filters. Each Prefab wraps a delegate that puts a face object together from
 * shared meshes, billboards, particle bursts and, for many filters, a detector that reveals a
 * reaction. The index given to Add ties the pieces together: Categories lists those numbers, and
 * the glasses buttons are hung on the frame of number 6.
 */
using System.Numerics;
using FrostMasks.App.filters.accessories;
using FrostMasks.App.filters.catalogue;
using FrostMasks.App.filters.detectors;
using FrostMasks.App.filters.tracking;
using FrostMasks.App.screens;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Animation;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;
using SkiaSharp;
using static FrostMasks.App.content.filters.FaceAnchors;

namespace FrostMasks.App.content.filters;

/// <summary>
/// The filters the app ships: face templates built from the accessory meshes and components, a frame
/// over the screen and a thumbnail for each, and the three categories the splash screen offers.
/// </summary>
public sealed class FilterCatalogue
{
    /// <summary>
    /// Category numbers are separate from filter numbers, though both start at 1. In Categories the
    /// first argument is one of these and the rest are index values given to Add in Build, so the
    /// two lists must be changed together. A filter may stand in more than one category, as 1 and 5
    /// do.
    /// </summary>
    public const int CharactersCategory = 1;
    public const int GlassesAndEyesCategory = 2;
    public const int WinterMagicCategory = 3;

    /// <summary>Catalogue numbers of each category, in carousel order.</summary>
    public static List<FilterPerCategory> Categories() =>
    [
        new(CharactersCategory, 1, 2, 3, 4, 5, 11),
        new(GlassesAndEyesCategory, 6, 7, 8, 5),
        new(WinterMagicCategory, 9, 10, 12, 13, 1),
    ];

    /// <summary>Tints the glasses controller offers, frame colour first.</summary>
    public static List<Color> GlassesTints() =>
        [Color.white, FilterMeshes.Gold, FilterMeshes.Red, new(0.2f, 0.7f, 0.35f), new(0.3f, 0.55f, 1f)];

    /// <summary>
    /// Filled by Build in the order of its Add calls. Positions start at 0 and indexes at 1, so
    /// look a filter up by its index, not by its place in the list.
    /// </summary>
    public List<CompleteFilter> filters { get; } = new();
    public List<FilterPerCategory> categories { get; } = Categories();

    private FilterCatalogue() { }

    /// <summary>Builds every filter; frames are made hidden under <paramref name="frameParent"/> (a full-screen UI rectangle).</summary>
    public static FilterCatalogue Build(GameEngine engine, Transform frameParent, GlassesController? glasses = null)
    {
        var c = new FilterCatalogue();
        void Add(int index, string en, string es, string hintEn, string hintEs, Prefab template, SKColor badge, Action<SKCanvas, float> icon, SKColor band, FrameOrnament ornament)
        {
            var frame = engine.CreateUIObject(en + " frame", frameParent);
            ((RectTransform)frame.transform).Stretch();
            var image = frame.AddComponent<Image>();
            // White ornaments would vanish on a white band, so the filters with one (4 and 9) get
            // red ornaments.
            image.sprite = FilterArt.Frame(en, band, band == SKColors.White ? new SKColor(200, 30, 40) : SKColors.White, ornament);
            // The frame covers its whole parent, so it must not catch touches meant for controls
            // beneath it.
            image.raycastTarget = false;
            frame.SetActive(false);
            c.filters.Add(new CompleteFilter
            {
                index = index,
                filter = template,
                frame = frame,
                mini = FilterArt.Thumbnail(en, badge, icon),
                infoTexts = InfoTexts(en, es, hintEn, hintEs),
            });
        }

        Add(1, "Santa", "Papá Noel", "smile to light the star", "sonríe para encender la estrella", SantaTemplate(),
            new SKColor(200, 40, 50), Icons.Hat(new SKColor(220, 30, 40), beard: true), new SKColor(190, 20, 30), FrameOrnament.Holly);
        Add(2, "Rudolph", "Rodolfo", "open your mouth to make the nose glow", "abre la boca para que brille la nariz", ReindeerTemplate(),
            new SKColor(130, 80, 40), Icons.Antlers, new SKColor(120, 70, 35), FrameOrnament.Star);
        Add(3, "Elf", "Elfo", "raise your brows for a jingle", "levanta las cejas", ElfTemplate(),
            new SKColor(40, 140, 70), Icons.Hat(new SKColor(30, 150, 60), beard: false), new SKColor(30, 130, 60), FrameOrnament.Holly);
        Add(4, "Snowman", "Muñeco de nieve", "wink to make it snow", "guiña un ojo para que nieve", SnowmanTemplate(),
            new SKColor(120, 170, 220), Icons.Snowman, SKColors.White, FrameOrnament.Snow);
        Add(5, "Mrs Claus", "Mamá Noel", "blow a kiss", "lanza un beso", MrsClausTemplate(),
            new SKColor(230, 120, 140), Icons.Bun, new SKColor(200, 60, 90), FrameOrnament.Holly);
        Add(6, "Party glasses", "Gafas de fiesta", "change the shape and the colour below", "cambia la forma y el color abajo", GlassesTemplate(),
            new SKColor(60, 60, 90), Icons.Glasses, new SKColor(60, 60, 110), FrameOrnament.Star);
        Add(7, "Snow goggles", "Gafas de nieve", "raise your brows for a blizzard", "levanta las cejas para una ventisca", GogglesTemplate(),
            new SKColor(90, 160, 230), Icons.Goggles, new SKColor(70, 140, 220), FrameOrnament.Snow);
        Add(8, "Starry eyes", "Ojos de estrella", "frown to make stars fall", "frunce el ceño", StarryEyesTemplate(),
            new SKColor(40, 40, 110), Icons.StarEyes, new SKColor(40, 40, 120), FrameOrnament.Star);
        Add(9, "Snowflakes", "Copos de nieve", "turn your head", "gira la cabeza", SnowflakesTemplate(),
            new SKColor(70, 120, 190), Icons.Flakes, SKColors.White, FrameOrnament.Snow);
        Add(10, "Frosty", "Escarcha", "everything turns to ice", "todo se congela", FrostyTemplate(),
            new SKColor(150, 200, 240), Icons.Crown, new SKColor(170, 220, 255), FrameOrnament.Snow);
        Add(11, "Reindeer head", "Cabeza de reno", "open and shut your mouth", "abre y cierra la boca", AnimalHeadTemplate(),
            new SKColor(150, 95, 50), Icons.AnimalHead, new SKColor(130, 80, 40), FrameOrnament.Holly);
        Add(12, "Christmas tree", "Árbol de Navidad", "raise your brows to light it", "levanta las cejas para encenderlo", TreeTemplate(),
            new SKColor(30, 110, 60), Icons.Tree, new SKColor(30, 120, 60), FrameOrnament.Star);
        Add(13, "Mistletoe", "Muérdago", "blow a kiss", "lanza un beso", MistletoeTemplate(),
            new SKColor(200, 50, 80), Icons.Mistletoe, new SKColor(200, 40, 70), FrameOrnament.Holly);

        // The buttons are made only when there is a controller to drive. As children of the frame
        // of filter 6 they are hidden along with it. First throws when no filter has that index,
        // so this has to come after the Add calls.
        if (glasses != null) AddGlassesButtons(engine, c.filters.First(f => f.index == 6).frame!, glasses);
        return c;
    }

    // ---- face templates ----

    private static Prefab Template(string name, Action<GameEngine, GameObject> parts) => new(name, (e, parent) =>
    {
        // This runs when the prefab builds an instance, so the objects, materials and painted
        // textures made in parts belong to that instance. The tag and ARFace are set before parts
        // runs, so parts can rely on them.
        var root = e.CreateObject(name, parent);
        root.tag = ARFaceManager.FilterTag;
        root.AddComponent<ARFace>();
        parts(e, root);
        return root;
    });

    /// <summary>
    /// Most accessory meshes already hold their face-space position, so the object stays at its
    /// parent's origin; a caller moves it only for a mesh built around zero, such as GoldStar. The
    /// mesh is shared but the material is new for each part, so recolouring one part leaves the
    /// others alone.
    /// </summary>
    private static GameObject Part(GameEngine e, GameObject root, string name, Mesh mesh, string shader = "Lit")
    {
        var go = e.CreateObject(name, root.transform);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(shader, Color.white) { name = name, rim = 0.15f };
        return go;
    }

    /// <summary>
    /// The position is relative to the parent, so a moving parent carries the billboard along, as
    /// the snowflake ring does. Size is the side of a square in mesh units: 0.05 is as wide as one
    /// round lens frame (2 × 0.025).
    /// </summary>
    private static GameObject Billboard(GameEngine e, Transform parent, string name, Texture2D texture, Vector3 at, float size)
    {
        var go = e.CreateObject(name, parent);
        go.transform.localPosition = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(texture);
        sr.size = new Vector2(size, size);
        sr.material = new Material("UnlitTransparent", Color.white);
        go.AddComponent<alwaysFaceCamera>();
        return go;
    }

    /// <summary>
    /// The reaction is hidden before the detector is attached, so it does not show from the start.
    /// A detector gets a single object, so things that react together need a common parent, as the
    /// mistletoe's hearts have.
    /// </summary>
    private static T Detector<T>(GameObject root, GameObject reaction) where T : ARExpressionDetector, new()
    {
        reaction.SetActive(false);
        var d = root.AddComponent<T>();
        d.filterObj = reaction;
        return d;
    }

    private static Prefab SantaTemplate() => Template("Santa", (e, root) =>
    {
        Part(e, root, "Santa hat", FilterMeshes.SantaHat);
        Part(e, root, "Beard", FilterMeshes.Beard);
        var star = Part(e, root, "Shining star", FilterMeshes.GoldStar, "Unlit");
        // The hat's tip is at Crown + (0.05, 0.13, -0.05), so the star's centre sits 0.04 above it
        // and the star just clears the pompom of radius 0.022. Move it together with the tip in
        // SantaHatBuilder.
        star.transform.localPosition = Crown + new Vector3(0.05f, 0.17f, -0.05f);
        Detector<ARSmileDetectionManager>(root, star);
    });

    private static Prefab ReindeerTemplate() => Template("Rudolph", (e, root) =>
    {
        Part(e, root, "Antlers", FilterMeshes.Antlers);
        Part(e, root, "Red nose", FilterMeshes.RedNose);
        // The red nose reaches 0.027 in front of NoseTip (offset 0.01 plus radius 0.017), so at
        // 0.03 the glow lies just before it instead of inside the sphere.
        var glow = Billboard(e, root.transform, "Nose glow", FilterArt.StarTexture(new SKColor(255, 80, 60, 200)), NoseTip + new Vector3(0, 0, 0.03f), 0.07f);
        Detector<ARJawOpenDetectionManager>(root, glow);
    });

    private static Prefab ElfTemplate() => Template("Elf", (e, root) =>
    {
        Part(e, root, "Elf hat", FilterMeshes.ElfHat);
        Part(e, root, "Elf ears", FilterMeshes.ElfEars);
        // The hat's gold ball is at Crown + (0, 0.2, -0.08), so the star appears 0.04 above it.
        var bells = Billboard(e, root.transform, "Jingle", FilterArt.StarTexture(new SKColor(255, 220, 80)), Crown + new Vector3(0, 0.24f, -0.08f), 0.06f);
        Detector<ARBrowUpDetectionManager>(root, bells);
    });

    private static Prefab SnowmanTemplate() => Template("Snowman", (e, root) =>
    {
        Part(e, root, "Carrot nose", FilterMeshes.CarrotNose);
        Part(e, root, "Top hat", FilterMeshes.TopHat);
        Part(e, root, "Coal smile and scarf", FilterMeshes.CoalSmileAndScarf);
        var eyes = root.AddComponent<AREyeManager>();
        // One prefab serves both eyes because its mesh is built around its own origin, not at
        // LeftEye or RightEye; the parent passed in decides the place.
        var coal = new Prefab("Coal eye", (pe, parent) =>
        {
            var go = pe.CreateObject("Coal eye", parent);
            go.AddComponent<MeshRenderer>().mesh = FilterMeshes.CoalEye;
            go.GetComponent<MeshRenderer>()!.material = new Material("Lit", Color.white);
            return go;
        });
        eyes.leftEyePrefab = coal;
        eyes.rightEyePrefab = coal;
        // Rate times lifetime gives the flakes alive at once, about 60 × 2 = 120 here and 120 ×
        // 2.5 = 300 for the goggles' blizzard. Keep that product in mind when raising either
        // number.
        var snow = Burst(e, root, "Snow burst", new Vector3(0.3f, 0.02f, 0.1f), new Vector3(0, -0.15f, 0),
            new Vector2(0.006f, 0.014f), 2f, 60, Crown + new Vector3(0, 0.15f, 0));
        Detector<AREyesDetectionManager>(root, snow);
    });

    /// <summary>A small particle burst above the face that an expression detector shows while it fires.</summary>
    private static GameObject Burst(GameEngine e, GameObject root, string name, Vector3 box, Vector3 velocity,
        Vector2 size, float lifetime, float rate, Vector3 position, Texture2D? texture = null)
    {
        var go = e.CreateObject(name, root.transform);
        var p = go.AddComponent<ParticleEmitter>();
        p.texture = texture;
        p.emitBox = box;
        p.startVelocity = velocity;
        p.sizeRange = size;
        p.lifetime = lifetime;
        p.emissionRate = rate;
        // Without prewarm the burst starts empty and fills up once shown, instead of appearing at
        // full strength.
        p.prewarm = false;
        go.transform.localPosition = position;
        return go;
    }

    private static Prefab MrsClausTemplate() => Template("Mrs Claus", (e, root) =>
    {
        Part(e, root, "Bun and cheeks", FilterMeshes.BunAndCheeks);
        // Variant 0 is the round pair, whose mesh the party glasses also use, so the gold is set
        // on this part's own material.
        var specs = Part(e, root, "Reading glasses", FilterMeshes.Glasses(0));
        specs.GetComponent<MeshRenderer>()!.material!.color = FilterMeshes.Gold;
        var heart = Billboard(e, root.transform, "Kiss heart", FilterArt.HeartTexture(new SKColor(235, 40, 80)), MouthCentre + new Vector3(0.03f, 0.0f, 0.08f), 0.05f);
        Detector<ARKissDetectionManager>(root, heart);
    });

    private static Prefab GlassesTemplate() => Template("Party glasses", (e, root) =>
    {
        // Each variant is made up front. Tags count from 1 and meshes from 0, so mesh 0 carries
        // the tag ending in 1. For the unchosen ones only the renderer is off; the objects stay
        // active. The loop follows GlassesVariantCount, so a shape added in FilterMeshes turns up
        // here by itself.
        for (int i = 0; i < FilterMeshes.GlassesVariantCount; i++)
        {
            var variant = Part(e, root, "Glasses " + (i + 1), FilterMeshes.Glasses(i));
            variant.tag = GlassesController.TagPrefix + (i + 1);
            // The controller shows the chosen variant; alone, the first one shows.
            variant.GetComponent<MeshRenderer>()!.enabled = i == 0;
        }
    });

    private static Prefab GogglesTemplate() => Template("Snow goggles", (e, root) =>
    {
        Part(e, root, "Goggles", FilterMeshes.Goggles);
        var blizzard = Burst(e, root, "Blizzard", new Vector3(0.4f, 0.05f, 0.2f), new Vector3(0.05f, -0.25f, 0),
            new Vector2(0.005f, 0.012f), 2.5f, 120, Crown + new Vector3(0, 0.1f, 0.05f));
        Detector<ARBrowUpDetectionManager>(root, blizzard);
    });

    private static Prefab StarryEyesTemplate() => Template("Starry eyes", (e, root) =>
    {
        var eyes = root.AddComponent<AREyeManager>();
        var star = FilterArt.StarTexture(new SKColor(255, 215, 60));
        var prefab = new Prefab("Star eye", (pe, parent) =>
        {
            var go = pe.CreateObject("Star eye", parent);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite(star);
            sr.size = new Vector2(0.045f, 0.045f);
            sr.material = new Material("UnlitTransparent", Color.white);
            go.transform.localPosition = new Vector3(0, 0, 0.03f);
            // The quad faces +Z, out of the face, toward the camera.
            return go;
        });
        eyes.leftEyePrefab = prefab;
        eyes.rightEyePrefab = prefab;
        var falling = Burst(e, root, "Falling stars", new Vector3(0.25f, 0.02f, 0.1f), new Vector3(0, -0.12f, 0),
            new Vector2(0.01f, 0.02f), 2f, 25, Crown + new Vector3(0, 0.1f, 0.05f), star);
        Detector<ARBrowDownDetectionManager>(root, falling);
    });

    private static Prefab SnowflakesTemplate() => Template("Snowflakes", (e, root) =>
    {
        var flake = FilterArt.Snowflake();
        var ring = e.CreateObject("Snowflake ring", root.transform);
        ring.transform.localPosition = new Vector3(0, 0.03f, -0.02f);
        for (int i = 0; i < 7; i++)
        {
            // Seven flakes stand about 51.4° apart on a circle of radius 0.13. The height uses
            // twice the angle, so it rises and falls twice round the ring, between 0.03 and 0.09,
            // while the size steps through 0.035, 0.045 and 0.055.
            float a = i * MathF.Tau / 7;
            Billboard(e, ring.transform, "Snowflake " + (i + 1), flake, new Vector3(MathF.Cos(a) * 0.13f, MathF.Sin(a * 2) * 0.03f + 0.06f, MathF.Sin(a) * 0.13f), 0.035f + (i % 3) * 0.01f);
        }
        var spin = ring.AddComponent<Animator>();
        // The divisor 8 must match the clip's length: at t = 8 the angle is a full turn, the same
        // pose as t = 0, so the loop has no jump. No detector is involved, so the ring spins from
        // the start.
        spin.AddClip(new AnimationClip("Spin", 8f, true, (go, t) => go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t / 8f * MathF.Tau)));
        spin.Play("Spin");
    });

    private static Prefab FrostyTemplate() => Template("Frosty", (e, root) =>
    {
        Part(e, root, "Ice crown", FilterMeshes.IceCrown);
        var effect = root.AddComponent<CameraEffect>();
        // Cold and a little washed out: blue lifted, red pulled down, pale frosted corners.
        var m = new Matrix4x4(
            0.75f, 0.08f, 0.12f, 0,
            0.15f, 0.85f, 0.2f, 0,
            0.05f, 0.1f, 0.95f, 0,
            0, 0, 0, 1);
        effect.material = ColorEffectMaterial.Create("Frost", m, new Vector4(0.02f, 0.05f, 0.1f, 0), 0.9f, new Color(0.9f, 0.96f, 1f));
    });

    private static Prefab AnimalHeadTemplate() => Template("Reindeer head", (e, root) =>
    {
        Part(e, root, "Head", FilterMeshes.AnimalHead);
        // This empty object is the hinge. The jaw mesh starts at its own origin and reaches
        // forward, so turning the pivot swings the jaw about its back end.
        var pivot = e.CreateObject("Jaw", root.transform);
        pivot.transform.localPosition = new Vector3(0, -0.035f, 0.045f);
        var jaw = Part(e, pivot, "Lower jaw", FilterMeshes.AnimalJaw);
        _ = jaw;
        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("JawOpen", 1f, false, (go, t) =>
        {
            // The pivot is found by name, and a miss is ignored, so renaming it would leave the
            // mouth still without any error.
            var j = go.transform.Find("Jaw");
            // t is held between 0, shut, and 1, open by 35°; 0.5 gives 17.5°. A positive turn
            // about X lowers whatever points along +Z, so the jaw opens downward.
            if (j != null) j.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Math.Clamp(t, 0, 1) * 35f * MathUtil.Deg2Rad);
        }));
        var head = root.AddComponent<ARJawOpenDetectionAnimalHead>();
        head.filterAnimator = animator;
    });

    private static Prefab TreeTemplate() => Template("Christmas tree", (e, root) =>
    {
        Part(e, root, "Tree", FilterMeshes.TreeHat);
        Part(e, root, "Star", FilterMeshes.TreeStar, "Unlit");
        // The bulbs are a mesh apart from the tree, so the detector can show and hide them while
        // the tree stays.
        var lights = Part(e, root, "Lights", FilterMeshes.TreeLights, "Unlit");
        Detector<ARBrowUpDetectionManager>(root, lights);
    });

    private static Prefab MistletoeTemplate() => Template("Mistletoe", (e, root) =>
    {
        Part(e, root, "Mistletoe", FilterMeshes.Mistletoe);
        var hearts = e.CreateObject("Hearts", root.transform);
        var heart = FilterArt.HeartTexture(new SKColor(240, 50, 90));
        for (int i = 0; i < 3; i++)
            Billboard(e, hearts.transform, "Heart " + (i + 1), heart, MouthCentre + new Vector3((i - 1) * 0.04f, 0.01f + i % 2 * 0.02f, 0.09f), 0.04f);
        Detector<ARKissDetectionManager>(root, hearts);
    });

    /// <summary>Above the filter's hint line, which sits just above the carousel.</summary>
    public const float GlassesButtonsHeight = 690;

    private static void AddGlassesButtons(GameEngine engine, GameObject frame, GlassesController glasses)
    {
        // Both counters live on in the listeners' closures and start at 0, the variant the
        // template shows first. They are not read back from the controller, so a change made to it
        // elsewhere does not move them.
        int shape = 0, tint = 0;
        var shapeButton = SmallButton(engine, frame.transform, "Glasses shape", "Shape", "Forma", new Vector2(-170, GlassesButtonsHeight));
        // It steps before it applies, so with three variants the presses give 1, 2, 0 and round
        // again.
        shapeButton.onClick.AddListener(() => { shape = (shape + 1) % FilterMeshes.GlassesVariantCount; glasses.ChangeTo(shape); });
        var tintButton = SmallButton(engine, frame.transform, "Glasses colour", "Colour", "Color", new Vector2(170, GlassesButtonsHeight));
        // Max keeps the remainder from dividing by zero when the colour list is empty; tint then
        // stays 0. The count is read at each press, so a list that grows later is followed.
        tintButton.onClick.AddListener(() => { tint = (tint + 1) % Math.Max(1, glasses.colors.Count); glasses.TintTo(tint); });
    }

    /// <summary>A filter's name and hint in every language the resource tables have, with the Spanish given here when they lack it.</summary>
    private static ListLocalizedStrings InfoTexts(string en, string es, string hintEn, string hintEs)
    {
        var list = new ListLocalizedStrings();
        // Strings for all these languages are stored side by side, whereas the button labels in
        // SmallButton are picked once, for the device's language at build time.
        foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Spanish, SystemLanguage.French, SystemLanguage.German, SystemLanguage.Italian,
                     SystemLanguage.Portuguese, SystemLanguage.Japanese, SystemLanguage.Chinese, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional })
            list.localizedStrings.Add(new LocalizedString(language, UiText.Pick(language, en, es) + " — " + UiText.Pick(language, hintEn, hintEs)));
        return list;
    }

    private static Button SmallButton(GameEngine engine, Transform parent, string name, string label, string labelEs, Vector2 offset)
    {
        // The offset is measured from the bottom middle of the parent to the button's centre. At
        // 300 wide, the offsets -170 and 170 cover -320 to -20 and 20 to 320, leaving a gap of 40.
        var go = engine.CreateUIObject(name, parent);
        ((RectTransform)go.transform).Place(new Vector2(0.5f, 0f), new Vector2(300, 110), offset, new Vector2(0.5f, 0.5f));
        var image = go.AddComponent<Image>();
        image.color = new Color(1f, 1f, 1f, 0.9f);
        // Half of the 110 height, so the button's ends become half circles.
        image.cornerRadius = 55;
        image.shadow = 6;
        var button = go.AddComponent<Button>();
        var text = engine.CreateUIObject("Label", go.transform);
        ((RectTransform)text.transform).Stretch();
        var t = text.AddComponent<Text>();
        t.text = UiText.Pick(engine.Device.Language, label, labelEs);
        t.fontSize = 48;
        t.bold = true;
        t.color = new Color(0.7f, 0.1f, 0.15f);
        return button;
    }
}
