/*
 * Checks the pieces of the mediation model that need no running controller: the slot index taken
 * from a placement id, the text form of a placement, the start values of new records and the
 * splitting of network orders. Nothing here touches the static controller, so the class does not
 * join the mediation collection.
 */
using FrostMasks.App.ads.mediation;

namespace FrostMasks.App.Tests.Mediation;

public class PlacementTests
{
    /// <summary>
    /// An id without a dash counts as one piece, so "12" gives 11 just as "x-12" does. Text that is
    /// no number, an empty last piece and a number too large for an int give -1 instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("PorDefecto-Banner-728x90px-1", 0)]
    [InlineData("FrostMasks-Interstitial-720x1080px-3", 2)]
    [InlineData("x-12", 11)]
    [InlineData("12", 11)]
    [InlineData("NoDash", -1)]
    [InlineData("Banner-uno", -1)]
    [InlineData("Banner-", -1)]
    [InlineData("", -1)]
    [InlineData("Banner-99999999999", -1)]
    public void Index_is_the_last_dash_piece_minus_one_or_minus_one(string id, int expected)
    {
        var u = new InUbicacion(id, "Banner", 1, 1, null, "", false);
        Assert.Equal(expected, u.getIndiceUbicacion());
    }

    [Fact]
    public void Description_runs_the_network_keys_together()
    {
        var u = new InUbicacion("ID-Inter-720x90-2", "Interstitial", 720, 1080, new[] { "Admob", "Nuestra" }, "Tras compartir", true);
        Assert.Equal("id: ID-Inter-720x90-2, tipo: Interstitial, width: 720, heigth: 1080, orden: AdmobNuestra, descripcion: Tras compartir, ignorarTiempos: True",
            u.ToString());
        // A null order is written as nothing and must not throw.
        Assert.EndsWith("orden: , descripcion: , ignorarTiempos: False", new InUbicacion("a-1", "Banner", 0, 0, null, "", false).ToString());
    }

    [Fact]
    public void Fresh_records_carry_the_unknown_network()
    {
        Assert.Equal("Unknown", new IncentivadoEventArgs().Red);
        Assert.Equal("Unknown", new InterstitialEventArgs().getRed());
        var e = new FrostMasks.Engine.Core.GameEngine();
        var a = e.CreateObject("ad").AddComponent<FakeAdapter>();
        // Adapters start with a lower-case "unknown", the event records above with "Unknown"; a
        // case-sensitive comparison tells them apart.
        Assert.Equal(("unknown", "unknown", "unknown"), (a.red, a.nombrePublico, a.linkPoliticas));
        Assert.IsAssignableFrom<InControladorRed>(a);
    }

    [Theory]
    [InlineData("Admob-Nuestra", new[] { "Admob", "Nuestra" })]
    [InlineData("Admob", new[] { "Admob" })]
    [InlineData("Admob--Unity", new[] { "Admob", "", "Unity" })]
    [InlineData("", new[] { "" })]
    public void An_order_splits_at_every_dash_keeping_empty_pieces(string raw, string[] expected) =>
        Assert.Equal(expected, PubliController.dividirRedes(raw));
}
