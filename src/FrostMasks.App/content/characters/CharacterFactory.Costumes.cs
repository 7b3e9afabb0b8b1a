/*
 * Adds the head and the costume shapes to the mesh builders of one character. Costume puts the
 * head in first, then uses the index to choose which shapes go into the head, neck, spine and hips
 * builders; Hat and Ears serve the characters that share those shapes. Shapes on the head are
 * placed relative to HeadCentre, those on other parts by plain offsets. Y points up, positive Z is
 * the front, and left and right pairs mirror X. The dictionary must already hold a builder for
 * each part used, as a missing key throws.
 */
using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.App.content.characters;

// The head and what makes each character itself: hats, beards, antlers, belts, skirts.
public static partial class CharacterFactory
{
    /// <summary>The head and each character's own details on head and body.</summary>
    private static void Costume(int index, Look look, Dictionary<string, MeshBuilder> p)
    {
        var head = p["head"];
        head.Ellipsoid(HeadCentre, HeadRadii, look.skin, null, 24, 16);
        switch (index)
        {
            case 1: // santa: beard, belt, fur trims, hat with pompom
                // The beard frames the chin and cheeks but leaves the face oval clear.
                head.Ellipsoid(HeadCentre + new Vector3(0, -0.44f, 0.1f), new Vector3(0.34f, 0.2f, 0.25f), Fur);
                // The two cheek pieces differ only in the sign of X, so a change to one needs the
                // same change to the other.
                head.Ellipsoid(HeadCentre + new Vector3(0.34f, -0.14f, 0.06f), new Vector3(0.1f, 0.2f, 0.14f), Fur);
                head.Ellipsoid(HeadCentre + new Vector3(-0.34f, -0.14f, 0.06f), new Vector3(0.1f, 0.2f, 0.14f), Fur);
                Hat(head, SantaRed, Fur, tilt: 0.35f);
                p["spine"].Torus(new Vector3(0, 0.12f, 0), Vector3.UnitY, 0.36f, 0.05f, Coal, 28, 8, new Vector2(0.6f, 1.4f));
                // The buckle shares the belt's height of 0.12 and sits at its front, so the two
                // must move together.
                p["spine"].Ellipsoid(new Vector3(0, 0.12f, 0.33f), new Vector3(0.09f, 0.07f, 0.03f), Gold);
                p["spine"].Capsule(new Vector3(0, -0.1f, 0.3f), new Vector3(0, 0.5f, 0.26f), 0.05f, 0.05f, Fur);
                p["hips"].Torus(new Vector3(0, -0.06f, 0), Vector3.UnitY, 0.27f, 0.06f, Fur);
                break;
            case 2: // snowman: top hat
                head.Capsule(HeadCentre + new Vector3(0, 0.36f, 0), HeadCentre + new Vector3(0, 0.68f, 0), 0.22f, 0.22f, Coal, 20);
                head.Torus(HeadCentre + new Vector3(0, 0.38f, 0), Vector3.UnitY, 0.3f, 0.04f, Coal, 28, 8, new Vector2(1.6f, 0.5f));
                // The band's radius of 0.225 is just over the crown's 0.22, so it stands out from
                // the cloth instead of being buried in it. The berry below lies about 0.23 from
                // the axis, which puts it on the band.
                head.Torus(HeadCentre + new Vector3(0, 0.44f, 0), Vector3.UnitY, 0.225f, 0.035f, C("#d93a3a"));
                head.Sphere(HeadCentre + new Vector3(0.1f, 0.48f, 0.21f), 0.045f, C("#2f9e5b"));
                break;
            case 3: // reindeer: antlers, ears, collar with bell, tail
                foreach (var sx in new[] { 1f, -1f })
                {
                    // The stem runs from b0 to b1. For sx = 1 these are offsets (0.2, 0.34, -0.05)
                    // and (0.38, 0.64, -0.07) from the head's centre; sx = -1 mirrors X.
                    var b0 = HeadCentre + new Vector3(sx * 0.2f, 0.34f, -0.05f);
                    var b1 = b0 + new Vector3(sx * 0.18f, 0.3f, -0.02f);
                    var antler = C("#d9b27c");
                    head.Capsule(b0, b1, 0.04f, 0.03f, antler, 10);
                    head.Capsule(b1, b1 + new Vector3(sx * 0.14f, 0.18f, 0), 0.03f, 0.022f, antler, 8);
                    // This tine leans back towards the middle, hence the negated sx, and forms a
                    // fork with the outward one above.
                    head.Capsule(b1, b1 + new Vector3(-sx * 0.04f, 0.2f, 0.02f), 0.028f, 0.02f, antler, 8);
                    // The lower tine starts about 40% of the way along the stem, since (0.08,
                    // 0.12) lies almost on the line to (0.18, 0.3). If the stem's direction
                    // changes, this start must follow or the tine floats free.
                    head.Capsule(b0 + new Vector3(sx * 0.08f, 0.12f, 0), b0 + new Vector3(sx * 0.26f, 0.2f, 0.03f), 0.026f, 0.02f, antler, 8);
                    // The angle takes the sign of sx too, so the outer ends of both ears tilt the
                    // same way.
                    head.Ellipsoid(HeadCentre + new Vector3(sx * 0.42f, 0.12f, -0.04f), new Vector3(0.15f, 0.06f, 0.08f), Brown, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.4f));
                }
                // Set back by 0.06 so that the fur lies more over the back of the head than over
                // the face.
                head.Ellipsoid(HeadCentre + new Vector3(0, 0.05f, -0.06f), new Vector3(0.41f, 0.42f, 0.36f), C("#6f452c"));
                p["neck"].Torus(new Vector3(0, -0.04f, 0), Vector3.UnitY, 0.12f, 0.035f, C("#d7263d"));
                p["neck"].Sphere(new Vector3(0, -0.1f, 0.14f), 0.055f, Gold);
                p["spine"].Ellipsoid(new Vector3(0, 0.17f, 0.15f), new Vector3(0.2f, 0.25f, 0.12f), look.trim);
                p["hips"].Sphere(new Vector3(0, 0.05f, -0.24f), 0.08f, look.trim);
                break;
            case 4: // elf: pointy ears, green hat with bell, red belt
                Ears(head, Skin);
                // The negative tilt leans this hat towards negative X, and the gold bell replaces
                // a tip in the brim's red.
                Hat(head, ElfGreen, C("#d7263d"), tilt: -0.45f, bell: Gold);
                p["spine"].Torus(new Vector3(0, 0.05f, 0), Vector3.UnitY, 0.29f, 0.045f, C("#d7263d"), 28, 8, new Vector2(0.6f, 1.4f));
                p["spine"].Ellipsoid(new Vector3(0, 0.05f, 0.27f), new Vector3(0.07f, 0.06f, 0.03f), Gold);
                p["spine"].Torus(new Vector3(0, 0.5f, 0), Vector3.UnitY, 0.2f, 0.06f, C("#d7263d"));
                break;
            case 5: // Mrs Claus: long skirt, apron, white hair bun, little cap
                p["hips"].Cone(new Vector3(0, -0.5f, 0), new Vector3(0, 0.14f, 0), 0.44f, look.body, 26, 0.24f);
                // The fur hem lies at the skirt's lower end, y = -0.5, with a radius just under
                // the skirt's 0.44. Change the skirt's length or width and the hem must follow.
                p["hips"].Torus(new Vector3(0, -0.5f, 0), Vector3.UnitY, 0.43f, 0.05f, Fur, 30, 8);
                p["spine"].Ellipsoid(new Vector3(0, 0.02f, 0.2f), new Vector3(0.2f, 0.26f, 0.08f), Fur);
                head.Ellipsoid(HeadCentre + new Vector3(0, 0.12f, -0.05f), new Vector3(0.43f, 0.37f, 0.37f), Fur);
                head.Sphere(HeadCentre + new Vector3(0, 0.4f, -0.16f), 0.17f, Fur);
                // The axis leans backwards, which lifts the front of the ring above its back.
                head.Torus(HeadCentre + new Vector3(0, 0.33f, -0.05f), new Vector3(0, 1, -0.5f), 0.24f, 0.04f, C("#c81d3a"));
                break;
            case 6: // gingerbread: icing buttons and bow tie
                p["spine"].Sphere(new Vector3(0, 0.28f, 0.25f), 0.045f, C("#d7263d"));
                // The middle button sits furthest forward, at 0.27 against 0.25 and 0.26, to
                // follow the bulge of the body.
                p["spine"].Sphere(new Vector3(0, 0.14f, 0.27f), 0.045f, C("#2f9e5b"));
                p["spine"].Sphere(new Vector3(0, 0.0f, 0.26f), 0.045f, C("#d7263d"));
                // Each half is centred 0.07 from the middle and is 0.07 wide to either side, so
                // the two meet at X = 0.
                p["neck"].Ellipsoid(new Vector3(0.07f, 0f, 0.1f), new Vector3(0.07f, 0.045f, 0.03f), C("#2f9ee5"));
                p["neck"].Ellipsoid(new Vector3(-0.07f, 0f, 0.1f), new Vector3(0.07f, 0.045f, 0.03f), C("#2f9ee5"));
                // With its axis along Z the ring stands upright and outlines the face like a line
                // of icing.
                head.Torus(HeadCentre + new Vector3(0, 0.0f, -0.02f), new Vector3(0, 0, 1), 0.405f, 0.012f, Fur, 36, 6);
                break;
            case 7: // penguin: blue beanie
                head.Ellipsoid(HeadCentre + new Vector3(0, 0.3f, -0.06f), new Vector3(0.41f, 0.28f, 0.39f), C("#2f6fd6"));
                head.Torus(HeadCentre + new Vector3(0, 0.3f, -0.04f), new Vector3(0, 1, -0.1f), 0.36f, 0.06f, Fur);
                // The beanie's top is at 0.3 + 0.28 = 0.58, so a pompom centred at 0.6 sinks
                // partly into it and leaves no gap.
                head.Sphere(HeadCentre + new Vector3(0, 0.6f, -0.05f), 0.1f, Fur);
                break;
            // Any index outside 1 to 7, negative ones included, also lands here, so a new
            // character without its own case would look like this one.
            default: // 0 elf girl: pigtails, ears, red hat, dress
                Ears(head, Skin);
                var hair = C("#8a4b2a");
                head.Ellipsoid(HeadCentre + new Vector3(0, 0.08f, -0.06f), new Vector3(0.42f, 0.4f, 0.37f), hair);
                foreach (var sx in new[] { 1f, -1f })
                {
                    head.Sphere(HeadCentre + new Vector3(sx * 0.44f, -0.1f, -0.05f), 0.14f, hair);
                    // The hair tie is nearer the head than the bunch, 0.38 against 0.44, and its X
                    // axis makes it circle the hair where the two join.
                    head.Torus(HeadCentre + new Vector3(sx * 0.38f, -0.02f, -0.05f), Vector3.UnitX, 0.07f, 0.025f, C("#2f9e5b"));
                }
                Hat(head, C("#d7263d"), Fur, tilt: 0.4f);
                p["hips"].Cone(new Vector3(0, -0.18f, 0), new Vector3(0, 0.2f, 0), 0.34f, look.body, 24, 0.24f);
                p["hips"].Torus(new Vector3(0, -0.18f, 0), Vector3.UnitY, 0.33f, 0.04f, Fur, 28, 8);
                break;
        }
    }

    private static void Hat(MeshBuilder head, Color cloth, Color brim, float tilt, Color? bell = null)
    {
        var baseCentre = HeadCentre + new Vector3(0, 0.3f, -0.03f);
        // Tilt is in radians and shifts the tip only sideways: 0.35 gives about 0.15 towards
        // positive X, while the rise stays 0.5.
        var tip = baseCentre + new Vector3(MathF.Sin(tilt) * 0.45f, 0.5f, -0.1f);
        head.Cone(baseCentre, tip, 0.37f, cloth, 22, 0.03f);
        head.Torus(baseCentre, new Vector3(0, 1, -0.1f), 0.36f, 0.07f, brim);
        // The ball hides the cone's blunt end of radius 0.03. Without a bell colour it matches the
        // brim, as a fur pompom does.
        head.Sphere(tip, 0.08f, bell ?? brim);
    }

    private static void Ears(MeshBuilder head, Color skin)
    {
        // Each ear runs outwards from 0.36 to 0.6 while rising 0.16 and falling back slightly,
        // which gives the upswept point.
        foreach (var sx in new[] { 1f, -1f })
            head.Cone(HeadCentre + new Vector3(sx * 0.36f, 0.0f, -0.02f), HeadCentre + new Vector3(sx * 0.6f, 0.16f, -0.06f), 0.08f, skin, 12);
    }
}
