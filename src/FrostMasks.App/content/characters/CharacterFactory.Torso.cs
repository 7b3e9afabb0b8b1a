/*
 * Adds the trunk, hip and neck shapes to the joint builders, with one branch each for snowman,
 * penguin and the humanoid figures. The trunk rides on the spine, so a twist of the chest joint
 * does not turn it. Build merges the neck shapes into the chest's mesh, so scarves follow the
 * chest and not the head.
 */
using System.Numerics;
using FrostMasks.Engine;

namespace FrostMasks.App.content.characters;

// Torsos, hips and necks: a snowman's balls, a penguin's belly, a coat for the rest.
public static partial class CharacterFactory
{
    /// <summary>The torso, hips and neck.</summary>
    private static void Torso(int index, Look look, Dictionary<string, MeshBuilder> p)
    {
        bool snowman = index == Snowman, penguin = index == Penguin;
        if (snowman)
        {
            p["hips"].Sphere(new Vector3(0, -0.05f, 0), 0.5f, Fur, 22, 16);
            p["spine"].Sphere(new Vector3(0, 0.26f, 0), 0.36f, Fur, 20, 14);
            // Buttons sit at heights 0.12, 0.25 and 0.38; the outer two are set back 0.02 to
            // follow the ball's curve.
            for (int i = 0; i < 3; i++) p["spine"].Sphere(new Vector3(0, 0.12f + i * 0.13f, 0.345f - MathF.Abs(i - 1) * 0.02f), 0.04f, Coal);
            p["neck"].Torus(new Vector3(0, -0.02f, 0), Vector3.UnitY, 0.25f, 0.07f, look.trim);
            p["neck"].Capsule(new Vector3(0.12f, -0.02f, 0.22f), new Vector3(0.2f, -0.35f, 0.28f), 0.07f, 0.06f, look.trim);
        }
        else if (penguin)
        {
            p["spine"].Ellipsoid(new Vector3(0, 0.18f, 0), new Vector3(0.42f, 0.5f, 0.36f), Coal, null, 22, 16);
            // Shifted forward, the belly reaches z 0.4 against the dark body's 0.36, but stays
            // inside it at the sides and back, so white shows only in front.
            p["spine"].Ellipsoid(new Vector3(0, 0.14f, 0.1f), new Vector3(0.33f, 0.42f, 0.3f), Fur, null, 20, 14);
            p["neck"].Torus(new Vector3(0, -0.02f, 0), Vector3.UnitY, 0.24f, 0.07f, C("#d7263d"));
            p["neck"].Capsule(new Vector3(-0.12f, -0.03f, 0.22f), new Vector3(-0.18f, -0.32f, 0.27f), 0.06f, 0.055f, C("#d7263d"));
        }
        else
        {
            float girth = index == 1 ? 0.37f : 0.3f;
            p["spine"].Ellipsoid(new Vector3(0, 0.2f, 0), new Vector3(girth, 0.34f, girth * 0.85f), look.body, null, 22, 16);
            p["hips"].Ellipsoid(new Vector3(0, 0.02f, 0), new Vector3(0.25f, 0.16f, 0.21f), index == 3 || index == 6 ? look.body : look.limbs);
            p["neck"].Capsule(new Vector3(0, -0.08f, 0), new Vector3(0, 0.06f, 0), 0.1f, 0.1f, look.skin);
        }
    }
}
