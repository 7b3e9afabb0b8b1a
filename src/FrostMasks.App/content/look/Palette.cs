/*
 * Parses each colour from its hex string in a static initialiser, so the parsing happens once and
 * later reads share the stored values.
 */
using FrostMasks.Engine;

namespace FrostMasks.App.content.look;

/// <summary>The app's colours: a winter night, berry red, warm gold, pine green and snow.</summary>
public static class Palette
{
    public static readonly Color Night = Color.Hex("#0F1B3D");
    public static readonly Color NightLight = Color.Hex("#27407A");
    public static readonly Color Berry = Color.Hex("#D7263D");
    public static readonly Color BerryDark = Color.Hex("#9E1B2E");
    public static readonly Color Gold = Color.Hex("#F6C453");
    public static readonly Color GoldDark = Color.Hex("#D89A2B");
    public static readonly Color Pine = Color.Hex("#1E8A5E");
    public static readonly Color PineDark = Color.Hex("#146142");
    public static readonly Color Snow = Color.Hex("#FFF8F0");
    public static readonly Color Frost = Color.Hex("#CFE6FF");
    public static readonly Color Ink = Color.Hex("#2B1D2F");
    /// <summary>
    /// Snow's six digits plus a fourth pair, F2 (242 of 255). The two strings are separate, so a
    /// change to Snow must be repeated here.
    /// </summary>
    public static readonly Color PanelFill = Color.Hex("#FFF8F0F2");
    public static readonly Color Shade = Color.Hex("#0A0F24B0");
}
