/*
 * Adds the arm and leg shapes to the per-joint mesh builders that Build passes in, using
 * coordinates relative to each joint. Both methods run through the two sides, mirror x with sx and
 * choose shapes by character index; BuildBody calls them after Torso and before Costume. Build
 * then merges the hand shapes into the elbow's mesh and the foot shapes into the knee's, and a
 * joint whose builder is still empty gets no mesh.
 */
using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.App.content.characters;

// Arms, hands, legs and feet.
public static partial class CharacterFactory
{
    /// <summary>Arms and hands: twigs on the snowman, flippers on the penguin, sleeves on the rest.</summary>
    private static void Arms(int index, Look look, Dictionary<string, MeshBuilder> p)
    {
        bool snowman = index == Snowman, penguin = index == Penguin;
        foreach (var s in new[] { "L", "R" })
        {
            // Left is +X because the figures face +Z; Build places the joints with the same signs,
            // so the two must agree.
            float sx = s == "L" ? 1 : -1;
            if (snowman)
            {
                p["shoulder" + s].Capsule(Vector3.Zero, new Vector3(0, -0.24f, 0), 0.025f, 0.022f, Brown, 8);
                p["elbow" + s].Capsule(Vector3.Zero, new Vector3(0, -0.22f, 0), 0.022f, 0.018f, Brown, 8);
                // The twig forks in two, with the wider prong pointing away from the body on both
                // sides.
                p["hand" + s].Capsule(Vector3.Zero, new Vector3(sx * 0.06f, -0.08f, 0), 0.016f, 0.012f, Brown, 6)
                    .Capsule(Vector3.Zero, new Vector3(-sx * 0.04f, -0.09f, 0), 0.016f, 0.012f, Brown, 6);
            }
            else if (penguin)
            {
                // The flipper is one rigid piece on the shoulder, so bending the elbow does not
                // bend it. The turn about Z swings its lower tip outwards on both sides.
                p["shoulder" + s].Ellipsoid(new Vector3(sx * 0.06f, -0.2f, 0), new Vector3(0.07f, 0.26f, 0.13f), Coal, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.15f));
            }
            else
            {
                var sleeve = look.body;
                // -0.24 is also the elbow's offset in Build, so the upper arm ends where the
                // forearm begins.
                p["shoulder" + s].Capsule(Vector3.Zero, new Vector3(0, -0.24f, 0), 0.1f, 0.085f, sleeve);
                p["elbow" + s].Capsule(Vector3.Zero, new Vector3(0, -0.2f, 0), 0.085f, 0.075f, sleeve);
                if (index is 1 or 5) p["elbow" + s].Torus(new Vector3(0, -0.19f, 0), Vector3.UnitY, 0.075f, 0.035f, Fur);
                if (index == 6) p["elbow" + s].Torus(new Vector3(0, -0.14f, 0), Vector3.UnitY, 0.075f, 0.015f, Fur, 18, 6);
                p["hand" + s].Sphere(new Vector3(0, -0.04f, 0.01f), 0.095f, index == 3 ? C("#4a3020") : look.hands);
            }
        }
    }

    /// <summary>Legs and feet; the snowman has none.</summary>
    private static void Legs(int index, Look look, Dictionary<string, MeshBuilder> p)
    {
        bool snowman = index == Snowman, penguin = index == Penguin;
        foreach (var s in new[] { "L", "R" })
        {
            float sx = s == "L" ? 1 : -1;
            if (snowman) continue;   // a snowman rolls on its bottom ball
            var knee = p["knee" + s];
            var thigh = p["thigh" + s];
            // Equals the knee and foot offsets in Build, (0.62 - 0.06) / 2 = 0.28; the penguin's
            // 0.18 below is (0.42 - 0.06) / 2. If hipsY changes there, these lengths must follow
            // or the legs no longer meet their joints.
            float seg = 0.28f;
            if (penguin)
            {
                thigh.Capsule(Vector3.Zero, new Vector3(0, -0.18f, 0), 0.09f, 0.08f, Coal);
                knee.Capsule(Vector3.Zero, new Vector3(0, -0.18f, 0), 0.08f, 0.06f, look.shoes);
                p["foot" + s].Ellipsoid(new Vector3(sx * 0.02f, 0.0f, 0.1f), new Vector3(0.11f, 0.04f, 0.17f), look.shoes);
                continue;
            }
            var legColour = index == 5 ? Skin : look.limbs;
            thigh.Capsule(Vector3.Zero, new Vector3(0, -seg, 0), 0.1f, 0.09f, legColour);
            knee.Capsule(Vector3.Zero, new Vector3(0, -seg, 0), 0.09f, 0.08f, legColour);
            if (index == 4) knee.Torus(new Vector3(0, -0.14f, 0), Vector3.UnitY, 0.085f, 0.02f, Fur, 18, 6);
            if (index == 6) knee.Torus(new Vector3(0, -0.2f, 0), Vector3.UnitY, 0.085f, 0.015f, Fur, 18, 6);
            var foot = p["foot" + s];
            foot.Ellipsoid(new Vector3(0, -0.0f, 0.07f), new Vector3(0.11f, 0.075f, 0.17f), look.shoes);
            // The tip rises 0.1 over 0.12 forward, which gives the elves' shoes a turned-up toe.
            if (index is 0 or 4) foot.Cone(new Vector3(0, 0.0f, 0.2f), new Vector3(0, 0.1f, 0.32f), 0.06f, look.shoes, 12);
            if (index == 1) foot.Torus(new Vector3(0, 0.09f, 0), Vector3.UnitY, 0.1f, 0.035f, Fur);
        }
    }
}
