/*
 * Pairs each carol with two looping routines and the indices of the backing characters. Every step
 * names a figure from DanceMoves and its length in beats; a trailing true mirrors it, so
 * DiscoPoint is danced once to each side. Lead and backing loops need not be equally long: the
 * village lead runs 48 beats and its backing 40, so both start over together only every 240 beats.
 * Choreography throws on a step without beats, and here that would surface as a type
 * initialisation failure on first use of the class.
 */
using FrostMasks.App.content.music;
using static FrostMasks.App.content.dances.DanceMoves;
using Step = FrostMasks.App.content.dances.Choreography.Step;

namespace FrostMasks.App.content.dances;

/// <summary>The dance of each background: its carol, the lead's routine and the backing dancers' routine.</summary>
public static class Choreographies
{
    /// <summary>
    /// The record's equality compares the routines and the index array by reference, so two
    /// separately built dances with the same content are not equal.
    /// </summary>
    public sealed record StageDance(CarolScore carol, Choreography lead, Choreography backing, int[] backingCharacters);

    /// <summary>Snowy village at night: Jingle Bells.</summary>
    public static readonly StageDance Village = new(Carols.JingleBells,
        new Choreography("village lead",
            new Step(BounceClap, 8), new Step(SideStep, 8), new Step(StarJump, 4), new Step(ArmWave, 4),
            new Step(KickLine, 8), new Step(Spin, 4), new Step(DiscoPoint, 4), new Step(DiscoPoint, 4, true), new Step(StarJump, 4)),
        new Choreography("village backing",
            new Step(SideStep, 8), new Step(BounceClap, 8), new Step(ArmWave, 8), new Step(March, 8), new Step(BounceClap, 8)),
        new[] { 2, 3 });

    /// <summary>Fireside room with the tree: Deck the Halls.</summary>
    public static readonly StageDance Fireside = new(Carols.DeckTheHalls,
        new Choreography("fireside lead",
            new Step(SideStep, 8), new Step(Twist, 8), new Step(DiscoPoint, 4), new Step(DiscoPoint, 4, true),
            new Step(Spin, 4), new Step(BounceClap, 4), new Step(KickLine, 8), new Step(ArmWave, 8), new Step(StarJump, 8), new Step(Twist, 8)),
        new Choreography("fireside backing",
            new Step(BounceClap, 8), new Step(Twist, 8), new Step(SideStep, 8), new Step(ArmWave, 8)),
        new[] { 5, 4 });

    /// <summary>The North Pole workshop: We Wish You a Merry Christmas, in three.</summary>
    public static readonly StageDance Workshop = new(Carols.WeWishYou,
        new Choreography("workshop lead",
            new Step(WaltzSway, 12), new Step(BounceClap, 6), new Step(Spin, 6), new Step(WaltzSway, 12), new Step(March, 6), new Step(ArmWave, 6)),
        new Choreography("workshop backing",
            new Step(March, 12), new Step(WaltzSway, 12), new Step(BounceClap, 12)),
        new[] { 4, 0, 6, 7, 2 });

    /// <summary>Aurora over the hills: Joy to the World.</summary>
    public static readonly StageDance Aurora = new(Carols.JoyToTheWorld,
        new Choreography("aurora lead",
            new Step(ArmWave, 8), new Step(March, 8), new Step(StarJump, 8), new Step(DiscoPoint, 4), new Step(DiscoPoint, 4, true),
            new Step(Spin, 4), new Step(KickLine, 4), new Step(BounceClap, 8)),
        new Choreography("aurora backing",
            new Step(ArmWave, 8), new Step(SideStep, 8), new Step(BounceClap, 8), new Step(March, 8)),
        new[] { 7, 3 });

    /// <summary>
    /// Must stay below the four dances: static fields initialise in textual order, so placed above
    /// them it would hold nulls. The order is the lookup key, with 0 giving Village and 3 Aurora.
    /// </summary>
    public static readonly StageDance[] ByBackground = { Village, Fireside, Workshop, Aurora };
}
