/*
 * Models the filters' accessories in code. Each private Lazy field wraps a MeshBuilder recipe that
 * runs when its public accessor is first read; later reads return the same Mesh, so a change to
 * one would show in each object that uses it. Positions come from FaceAnchors points or are
 * written directly in the same space, with +X toward the face's left, +Y up and +Z out of the
 * face. Recipes kept in methods return an unfinished MeshBuilder, so callers can append it to
 * another mesh or finish it with Build.
 */
using System.Numerics;
using FrostMasks.Engine;
using static FrostMasks.App.content.filters.FaceAnchors;

namespace FrostMasks.App.content.filters;

/// <summary>The accessories' meshes, in face space, built once and shared by every instance.</summary>
public static class FilterMeshes
{
    public static readonly Color Red = new(0.83f, 0.1f, 0.12f);
    public static readonly Color Snow = new(0.97f, 0.97f, 0.98f);
    public static readonly Color Gold = new(0.95f, 0.75f, 0.2f);
    public static readonly Color Pine = new(0.1f, 0.5f, 0.22f);
    public static readonly Color Antler = new(0.5f, 0.33f, 0.16f);
    public static readonly Color Fur = new(0.55f, 0.36f, 0.2f);
    public static readonly Color LightFur = new(0.85f, 0.7f, 0.5f);
    public static readonly Color Coal = new(0.07f, 0.07f, 0.08f);
    public static readonly Color Skin = new(0.96f, 0.78f, 0.66f);
    public static readonly Color Carrot = new(0.95f, 0.45f, 0.08f);

    private static readonly Lazy<Mesh> santaHat = new(() => SantaHatBuilder(Red).Build("Santa hat"));
    /// <summary>
    /// The two angles keep only the ellipsoid from its bottom to 25° above its middle, so the beard
    /// is an open bowl that leaves the upper face free. The moustache halves turn 0.25 rad in
    /// opposite directions, which lowers their outer ends.
    /// </summary>
    private static readonly Lazy<Mesh> beard = new(() => new MeshBuilder()
        .Ellipsoid(new Vector3(0, -0.072f, 0.035f), new Vector3(0.078f, 0.065f, 0.045f), Snow, Quaternion.Identity, 20, 10, -90f * MathUtil.Deg2Rad, 25f * MathUtil.Deg2Rad)
        .Ellipsoid(new Vector3(0.021f, -0.031f, 0.071f), new Vector3(0.026f, 0.011f, 0.013f), Snow, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.25f), 20, 12)
        .Ellipsoid(new Vector3(-0.021f, -0.031f, 0.071f), new Vector3(0.026f, 0.011f, 0.013f), Snow, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f), 20, 12)
        .Build("Beard"));
    private static readonly Lazy<Mesh> antlers = new(() => AntlerBuilder(1f).Build("Antlers"));
    private static readonly Lazy<Mesh> redNose = new(() => new MeshBuilder().Sphere(NoseTip + new Vector3(0, 0, 0.01f), 0.017f, Red, 16, 10).Build("Red nose"));
    /// <summary>
    /// Solid takes its radii in order from the first point to the second, here base to tip. The
    /// band's tilt of -0.12 about X lifts its front by about 0.01 (0.084 × 0.12). The gold ball
    /// repeats the offset of the hat's tip, so change both together.
    /// </summary>
    private static readonly Lazy<Mesh> elfHat = new(() => new MeshBuilder()
        .Solid(Crown - new Vector3(0, 0.01f, 0), Crown + new Vector3(0, 0.2f, -0.08f), [0.086f, 0.06f, 0.035f, 0.012f, 0.002f], Pine)
        .Torus(Crown, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f), 0.084f, 0.014f, Red, 28, 10)
        .Sphere(Crown + new Vector3(0, 0.2f, -0.08f), 0.016f, Gold, 16, 10)
        .Build("Elf hat"));
    private static readonly Lazy<Mesh> elfEars = new(() =>
    {
        var b = new MeshBuilder();
        // Pointed ears sticking out sideways and up from the temples, swept a little back.
        Vector2[] ear = [new(0, -0.01f), new(0.015f, -0.025f), new(0.035f, -0.012f), new(0.07f, 0.05f), new(0.02f, 0.025f), new(0, 0.015f)];
        foreach (var side in new[] { 1f, -1f })
        {
            // System.Numerics applies the leftmost matrix first: mirror, turn, then move. Side
            // flips the mirror, the angle and the offset together, which keeps the ears symmetric.
            // Taking 0.012 off HeadHalfWidth sinks the ear's root into the head.
            var place = Matrix4x4.CreateScale(side, 1, 1) * Matrix4x4.CreateRotationY(-side * 0.6f) * Matrix4x4.CreateTranslation(side * (HeadHalfWidth - 0.012f), 0.005f, -0.005f);
            b.Slab(ear, 0.006f, place, Skin);
        }
        return b.Build("Elf ears");
    });
    /// <summary>
    /// The cone starts 0.01 behind the nose tip so that its base is buried in the nose.
    /// </summary>
    private static readonly Lazy<Mesh> carrot = new(() => new MeshBuilder().Solid(NoseTip - new Vector3(0, 0, 0.01f), NoseTip + new Vector3(0, -0.004f, 0.075f), [0.016f, 0.009f, 0.001f], Carrot).Build("Carrot nose"));
    /// <summary>
    /// The brim is a disc 0.011 thick. The band's ring radius of 0.067 matches the wall at its
    /// height, where 0.066 has widened to about 0.0667, so roughly half of the band stands out.
    /// </summary>
    private static readonly Lazy<Mesh> topHat = new(() => new MeshBuilder()
        .Solid(Crown - new Vector3(0, 0.005f, 0), Crown + new Vector3(0, 0.006f, 0), [0.11f, 0.11f], Coal)
        .Solid(Crown, Crown + new Vector3(0, 0.12f, 0), [0.066f, 0.07f], Coal)
        .Torus(Crown + new Vector3(0, 0.02f, 0), Quaternion.Identity, 0.067f, 0.008f, Red, 28, 10)
        .Build("Top hat"));
    private static readonly Lazy<Mesh> coalSmileAndScarf = new(() =>
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 5; i++)
        {
            // The angles run from -0.7 to 0.7 in steps of 0.35, and the outermost coals sit 0.007
            // further back than the middle one to follow the curve of the face.
            float a = (i - 2) * 0.35f;
            b.Sphere(new Vector3(MathF.Sin(a) * 0.04f, -0.045f - (1 - MathF.Cos(a)) * 0.035f, 0.062f - MathF.Abs(a) * 0.01f), 0.0065f, Coal, 8, 6);
        }
        // Wrapped round the neck just under the chin (seen from the front, a thick band below it), its front
        // dipping a little as a scarf's does, with one end hanging down the chest.
        // Thick for its ring, so that from a camera a little above no hole shows.
        var neck = new Vector3(0, -0.124f, -0.035f);
        b.Torus(neck, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f), 0.056f, 0.027f, Red, 28, 10);
        b.Tube(neck + new Vector3(0.028f, -0.015f, 0.06f), neck + new Vector3(0.04f, -0.1f, 0.066f), 0.017f, 0.015f, Red, 10);
        return b.Build("Coal smile and scarf");
    });
    private static readonly Lazy<Mesh> coalEye = new(() => new MeshBuilder().Sphere(new Vector3(0, 0, 0.012f), 0.011f, Coal, 12, 8).Build("Coal eye"));
    private static readonly Lazy<Mesh> bunAndCheeks = new(() => new MeshBuilder()
        // The bun on top of the head, a little back from the crown, tied with a ribbon round its base.
        .Sphere(Crown + new Vector3(0, 0.04f, -0.02f), 0.045f, Snow, 16, 10)
        .Torus(Crown + new Vector3(0, 0.012f, -0.02f), Quaternion.Identity, 0.036f, 0.008f, Red, 28, 10)
        .Ellipsoid(LeftCheek + new Vector3(0, 0, 0.012f), new Vector3(0.018f, 0.012f, 0.004f), new Color(0.95f, 0.45f, 0.5f), Quaternion.Identity, 20, 12)
        .Ellipsoid(RightCheek + new Vector3(0, 0, 0.012f), new Vector3(0.018f, 0.012f, 0.004f), new Color(0.95f, 0.45f, 0.5f), Quaternion.Identity, 20, 12)
        .Build("Bun and cheeks"));
    /// <summary>
    /// The place in this array is the variant number used by Glasses, the party glasses template
    /// and the shape button. Add shapes at the end: the count follows by itself, while Mrs Claus
    /// and the template's first view both depend on variant 0.
    /// </summary>
    private static readonly Lazy<Mesh>[] glasses =
    [
        new(() => GlassesBuilder(square: false).Build("Round glasses")),
        new(() => GlassesBuilder(square: true).Build("Square glasses")),
        new(() => StarGlassesBuilder().Build("Star glasses")),
    ];
    /// <summary>
    /// The strap's two quarter turns about X cancel out, so its ring lies level around the head.
    /// </summary>
    private static readonly Lazy<Mesh> goggles = new(() => new MeshBuilder()
        .Ellipsoid(new Vector3(0, 0.028f, 0.05f), new Vector3(0.075f, 0.028f, 0.018f), new Color(0.55f, 0.8f, 1f), Quaternion.Identity, 24, 8)
        // The strap runs round the head behind the lens, showing only at its sides.
        .Torus(new Vector3(0, 0.028f, -0.016f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), 0.077f, 0.008f, Snow, 28, 10)
        .Build("Snow goggles"));
    private static readonly Lazy<Mesh> iceCrown = new(() =>
    {
        var b = new MeshBuilder();
        b.Torus(Crown, Quaternion.Identity, 0.08f, 0.01f, new Color(0.75f, 0.9f, 1f), 28, 10);
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.Tau / 9;
            var at = Crown + new Vector3(MathF.Cos(a) * 0.08f, 0, MathF.Sin(a) * 0.08f);
            // Spikes alternate between 0.045 and 0.07 in height. Nine is odd, so the first and the
            // last, which are neighbours, are both short.
            b.Solid(at, at + new Vector3(0, 0.045f + (i % 2) * 0.025f, 0), [0.012f, 0.001f], new Color(0.8f, 0.93f, 1f), 6);
        }
        return b.Build("Ice crown");
    });
    private static readonly Lazy<Mesh> animalHead = new(() =>
    {
        // The range from 5° to 90° keeps only the upper dome, leaving the lower face uncovered.
        // The nose is centred at z 0.135, just where the muzzle ends (0.085 + 0.05), so its front
        // half stands out.
        var b = new MeshBuilder()
            .Ellipsoid(new Vector3(0, 0.05f, -0.005f), new Vector3(0.1f, 0.095f, 0.092f), Fur, Quaternion.Identity, 24, 10, 5f * MathUtil.Deg2Rad, 90f * MathUtil.Deg2Rad)
            .Ellipsoid(new Vector3(0, -0.012f, 0.085f), new Vector3(0.048f, 0.034f, 0.05f), LightFur, Quaternion.Identity, 20, 12)
            .Sphere(new Vector3(0, -0.004f, 0.135f), 0.018f, Red, 16, 10)
            .Ellipsoid(new Vector3(0.09f, 0.1f, -0.02f), new Vector3(0.035f, 0.014f, 0.02f), Fur, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f), 20, 12)
            .Ellipsoid(new Vector3(-0.09f, 0.1f, -0.02f), new Vector3(0.035f, 0.014f, 0.02f), Fur, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f), 20, 12);
        // At scale 0.7 the antler roots lie at y 0.0655, and the offset lifts them to 0.0955,
        // still inside the dome, whose top is at 0.145.
        b.Append(AntlerBuilder(0.7f), new Vector3(0, 0.03f, -0.01f));
        return b.Build("Reindeer head");
    });
    /// <summary>
    /// Built in the space of the jaw's pivot, not of the face: a centre and half-length of 0.045
    /// put its back end at z 0, where the pivot turns.
    /// </summary>
    private static readonly Lazy<Mesh> animalJaw = new(() => new MeshBuilder()
        .Ellipsoid(new Vector3(0, -0.012f, 0.045f), new Vector3(0.042f, 0.016f, 0.045f), LightFur, Quaternion.Identity, 20, 12)
        .Build("Reindeer jaw"));
    private static readonly Lazy<Mesh> treeHat = new(() =>
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3; i++)
        {
            // Each cone is 0.08 high but the next begins 0.05 up, so they overlap by 0.03. The
            // base radii are 0.085, 0.065 and 0.045, and the last tip ends 0.18 above the crown.
            var at = Crown + new Vector3(0, i * 0.05f, 0);
            b.Solid(at, at + new Vector3(0, 0.08f, 0), [0.085f - i * 0.02f, 0.002f], Pine);
        }
        b.Solid(Crown - new Vector3(0, 0.02f, 0), Crown, [0.025f, 0.025f], Antler);
        return b.Build("Tree hat");
    });
    private static readonly Lazy<Mesh> treeStar = new(() => StarSlab(Crown + new Vector3(0, 0.2f, 0), 0.03f, Gold).Build("Tree star"));
    private static readonly Lazy<Mesh> treeLights = new(() =>
    {
        var b = new MeshBuilder();
        Color[] bulbs = [Red, Gold, new(0.2f, 0.5f, 1f), new(1f, 0.4f, 0.8f)];
        for (int i = 0; i < 12; i++)
        {
            // A step of 2.4 rad, close to the golden angle, spreads the bulbs round without lining
            // them up. Level runs from 0 to 11/12, so they climb from 0.02 to 0.1575 while their
            // distance from the axis shrinks from 0.07 to about 0.024, as the tree narrows.
            float a = i * 2.4f, level = i / 12f;
            float r = 0.07f - level * 0.05f;
            b.Sphere(Crown + new Vector3(MathF.Cos(a) * r, 0.02f + level * 0.15f, MathF.Sin(a) * r), 0.009f, bulbs[i % bulbs.Length], 8, 6);
        }
        return b.Build("Tree lights");
    });
    private static readonly Lazy<Mesh> mistletoe = new(() =>
    {
        var b = new MeshBuilder();
        var top = Crown + new Vector3(0.03f, 0.035f, 0.07f);
        b.Tube(top + new Vector3(0, 0.05f, 0), top, 0.003f, 0.003f, Antler, 6);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            // The leaves fan out 60° apart, droop through the -0.4 and are squeezed to 0.6 in
            // depth. FromTo then turns each ellipsoid's long X axis along this direction.
            var dir = new Vector3(MathF.Cos(a), -0.4f, MathF.Sin(a) * 0.6f);
            b.Ellipsoid(top + dir * 0.025f, new Vector3(0.024f, 0.008f, 0.012f), Pine, MeshBuilder.FromTo(Vector3.UnitX, dir), 10, 6);
        }
        for (int i = 0; i < 4; i++) b.Sphere(top + new Vector3((i - 1.5f) * 0.008f, -0.006f, 0.01f), 0.006f, Snow, 8, 6);
        b.Torus(top + new Vector3(0, 0.02f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), 0.01f, 0.003f, Red, 28, 10);
        return b.Build("Mistletoe");
    });
    /// <summary>
    /// Built around zero, unlike the tree's star, so the part that shows it must be placed through
    /// localPosition.
    /// </summary>
    private static readonly Lazy<Mesh> goldStar = new(() => StarSlab(Vector3.Zero, 0.03f, Gold).Build("Gold star"));

    public static Mesh SantaHat => santaHat.Value;
    public static Mesh Beard => beard.Value;
    public static Mesh Antlers => antlers.Value;
    public static Mesh RedNose => redNose.Value;
    public static Mesh ElfHat => elfHat.Value;
    public static Mesh ElfEars => elfEars.Value;
    public static Mesh CarrotNose => carrot.Value;
    public static Mesh TopHat => topHat.Value;
    public static Mesh CoalSmileAndScarf => coalSmileAndScarf.Value;
    public static Mesh CoalEye => coalEye.Value;
    public static Mesh BunAndCheeks => bunAndCheeks.Value;
    /// <summary>
    /// The variant must lie between 0 and GlassesVariantCount - 1; the array throws for anything
    /// else.
    /// </summary>
    public static Mesh Glasses(int variant) => glasses[variant].Value;
    public static int GlassesVariantCount => glasses.Length;
    public static Mesh Goggles => goggles.Value;
    public static Mesh IceCrown => iceCrown.Value;
    public static Mesh AnimalHead => animalHead.Value;
    public static Mesh AnimalJaw => animalJaw.Value;
    public static Mesh TreeHat => treeHat.Value;
    public static Mesh TreeStar => treeStar.Value;
    public static Mesh TreeLights => treeLights.Value;
    public static Mesh Mistletoe => mistletoe.Value;
    public static Mesh GoldStar => goldStar.Value;

    private static MeshBuilder SantaHatBuilder(Color cloth)
    {
        // The cloth ends at this point and the pompom is centred on it. SantaTemplate repeats
        // these numbers to place its star, so change them there too.
        var tip = Crown + new Vector3(0.05f, 0.13f, -0.05f);
        return new MeshBuilder()
            .Solid(Crown - new Vector3(0, 0.008f, 0), tip, [0.086f, 0.07f, 0.045f, 0.02f, 0.004f], cloth)
            .Torus(Crown, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f), 0.085f, 0.019f, Snow, 28, 10)
            .Sphere(tip, 0.022f, Snow, 16, 10);
    }

    private static MeshBuilder AntlerBuilder(float scale)
    {
        var b = new MeshBuilder();
        foreach (var side in new[] { 1f, -1f })
        {
            // Mirrors x by side and scales about the point (0, 0.02, 0), which stays where it is:
            // at scale 0.7, y 0.085 becomes 0.0595 + 0.006 = 0.0655. Tube radii do not pass
            // through here, so each is multiplied by scale below.
            Vector3 P(float x, float y, float z) => new Vector3(side * x, y, z) * scale + new Vector3(0, 0.02f * (1 - scale), 0);
            var root = P(0.045f, 0.085f, -0.005f);
            var mid = P(0.075f, 0.15f, -0.02f);
            var top = P(0.09f, 0.21f, -0.035f);
            b.Tube(root, mid, 0.009f * scale, 0.007f * scale, Antler, 8);
            b.Tube(mid, top, 0.007f * scale, 0.003f * scale, Antler, 8);
            b.Tube(mid, P(0.12f, 0.18f, -0.01f), 0.006f * scale, 0.002f * scale, Antler, 8);
            b.Tube(P(0.06f, 0.12f, -0.012f), P(0.04f, 0.17f, 0.0f), 0.005f * scale, 0.002f * scale, Antler, 8);
            // Covers the joint where the tubes meet, being slightly thicker than their 0.007.
            b.Sphere(mid, 0.008f * scale, Antler, 8, 6);
        }
        return b;
    }

    /// <summary>Half the width of one lens's frame, round or square, so both shapes sit alike on the eyes.</summary>
    public const float GlassesHalfWidth = 0.025f;
    private const float GlassesRim = 0.0035f;
    public static readonly Color LensTint = new(0.35f, 0.4f, 0.5f);

    private static MeshBuilder GlassesBuilder(bool square)
    {
        var b = new MeshBuilder();
        // An unturned torus lies flat around Y, as the hat bands do, so a quarter turn stands it
        // up to face along Z. In a quaternion product the right-hand turn acts first, so the
        // square ring is turned about its own axis before it is stood up.
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        foreach (var eye in new[] { LeftEye, RightEye })
        {
            var at = eye + new Vector3(0, 0, 0.032f);
            if (square)
            {
                // A four-segment ring turned by 45° is a square whose corners lie on the ring radius.
                b.Torus(at, face * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), GlassesHalfWidth * MathF.Sqrt(2f), GlassesRim, Color.white, 4, 8);
                // A square lens just under the frame's edges, so no corner shows outside it.
                float h = GlassesHalfWidth - GlassesRim * 0.4f;
                b.Slab([new(-h, -h), new(h, -h), new(h, h), new(-h, h)], 0.002f, Matrix4x4.CreateTranslation(at), LensTint);
            }
            else
            {
                b.Torus(at, face, GlassesHalfWidth, GlassesRim, Color.white, 28, 8);
                // The lens radius of 0.023 falls between the ring's inner edge at 0.0215 and its
                // centre line at 0.025, so the rim hides the edge of the lens.
                b.Ellipsoid(at, new Vector3(GlassesHalfWidth - 0.002f, GlassesHalfWidth - 0.002f, 0.002f), LensTint, Quaternion.Identity, 8, 10);
            }
        }
        b.Tube(LeftEye + new Vector3(-0.006f, 0.004f, 0.034f), RightEye + new Vector3(0.006f, 0.004f, 0.034f), 0.0025f, 0.0025f, Color.white, 6);
        // Left is +X, so the arm leaves the frame's outer edge at +0.025 here and at -0.025 on the
        // right. The number repeats GlassesHalfWidth as a literal, so change them together.
        b.Tube(LeftEye + new Vector3(0.025f, 0, 0.03f), LeftTemple + new Vector3(0, 0.004f, 0), 0.0022f, 0.0022f, Color.white, 6);
        b.Tube(RightEye + new Vector3(-0.025f, 0, 0.03f), RightTemple + new Vector3(0, 0.004f, 0), 0.0022f, 0.0022f, Color.white, 6);
        return b;
    }

    private static MeshBuilder StarGlassesBuilder()
    {
        var b = new MeshBuilder();
        // StarSlab already includes the eye's position, so Append adds no offset. The stars are
        // solid white with no separate lens in LensTint, so the whole shape has one colour.
        foreach (var eye in new[] { LeftEye, RightEye })
            b.Append(StarSlab(eye + new Vector3(0, 0, 0.034f), 0.03f, Color.white), Vector3.Zero);
        b.Tube(LeftEye + new Vector3(-0.01f, 0.004f, 0.034f), RightEye + new Vector3(0.01f, 0.004f, 0.034f), 0.0025f, 0.0025f, Color.white, 6);
        b.Tube(LeftEye + new Vector3(0.028f, 0, 0.03f), LeftTemple, 0.0022f, 0.0022f, Color.white, 6);
        b.Tube(RightEye + new Vector3(-0.028f, 0, 0.03f), RightTemple, 0.0022f, 0.0022f, Color.white, 6);
        return b;
    }

    private static MeshBuilder StarSlab(Vector3 centre, float radius, Color color)
    {
        var outline = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Here y grows upward, so the first point starts at +π/2, unlike in StarPath. Ten
            // corners 36° apart alternate between the radius and 0.45 of it, running anticlockwise
            // like the other outlines given to Slab; keep that order.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? radius : radius * 0.45f;
            outline[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return new MeshBuilder().Slab(outline, radius * 0.2f, Matrix4x4.CreateTranslation(centre), color);
    }
}
