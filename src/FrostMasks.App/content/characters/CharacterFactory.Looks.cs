/*
 * Holds the shared palette and the table that gives each character its colours and face kind.
 * Build reads Looks[index] and hands the row to the body methods, while faceKind and faceSkin go
 * to DefaultFacePainter. Rows follow the order of Names, and IsValid checks against Names alone,
 * so a new name needs its row at the same position.
 */
using FrostMasks.Engine;
using SkiaSharp;

namespace FrostMasks.App.content.characters;

// Each character's colours and default face.
public static partial class CharacterFactory
{
    /// <summary>
    /// The face has its own skin colour because it is painted with Skia, which takes SKColor rather
    /// than the engine's Color.
    /// </summary>
    private sealed record Look(Color skin, Color body, Color trim, Color limbs, Color hands, Color shoes, DefaultFacePainter.Kind faceKind, SKColor faceSkin);

    /// <summary>
    /// Static fields initialise in textual order, so these colours must stay above Looks, which
    /// reads them while it is built.
    /// </summary>
    private static readonly Color Skin = C("#f6c9a8");
    private static readonly Color SantaRed = C("#d7263d");
    private static readonly Color Fur = C("#fbf7f2");
    private static readonly Color ElfGreen = C("#2f9e5b");
    private static readonly Color Gold = C("#f4c542");
    private static readonly Color Coal = C("#2a2a33");
    private static readonly Color Brown = C("#8a5a3b");
    private static readonly Color Ginger = C("#c27c3e");

    private static readonly Look[] Looks =
    {
        new(Skin, C("#e63e5c"), Fur, C("#2f9e5b"), C("#e63e5c"), C("#1f7a44"), DefaultFacePainter.Kind.Human, new SKColor(0xf7, 0xcd, 0xae)),
        new(Skin, SantaRed, Fur, SantaRed, Fur, Coal, DefaultFacePainter.Kind.Human, new SKColor(0xf6, 0xc9, 0xa8)),
        new(Fur, Fur, C("#d93a3a"), Brown, Brown, Fur, DefaultFacePainter.Kind.Snowman, new SKColor(0xfb, 0xfb, 0xff)),
        new(Brown, Brown, C("#e8c9a0"), Brown, C("#4a3020"), C("#4a3020"), DefaultFacePainter.Kind.Reindeer, new SKColor(0xb0, 0x7a, 0x52)),
        new(Skin, ElfGreen, C("#d7263d"), C("#d7263d"), ElfGreen, C("#1f6b3e"), DefaultFacePainter.Kind.Human, new SKColor(0xf6, 0xc9, 0xa8)),
        new(Skin, C("#c81d3a"), Fur, C("#f6c9a8"), Fur, C("#7a1a2a"), DefaultFacePainter.Kind.Human, new SKColor(0xf6, 0xc9, 0xa8)),
        new(Ginger, Ginger, Fur, Ginger, Ginger, Ginger, DefaultFacePainter.Kind.Gingerbread, new SKColor(0xc8, 0x84, 0x46)),
        new(Coal, Coal, Fur, Coal, Coal, C("#ffa826"), DefaultFacePainter.Kind.Penguin, new SKColor(0xfb, 0xf7, 0xf2)),
    };

    private static Color C(string hex) => Color.Hex(hex);
}
