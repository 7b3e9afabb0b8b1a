/*
 * Checks the built filter catalogue as data: that categories point at filters that exist, that
 * each filter has its frame, thumbnail and template, and that the generated meshes are solid. The
 * first two tests share one engine and catalogue through Built, while the mesh test needs neither.
 */
using FrostMasks.App.content.filters;
using FrostMasks.App.filters.accessories;
using FrostMasks.App.filters.tracking;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.Tests.Filters;

public class FilterCatalogueTests
{
    /// <summary>
    /// Built on first use and then shared, so a test must leave the engine as it found it. That is
    /// why instances made from templates are destroyed again.
    /// </summary>
    private static readonly Lazy<(GameEngine e, FilterCatalogue c)> Built = new(() =>
    {
        var e = new GameEngine();
        return (e, FilterCatalogue.Build(e, e.CreateUIObject("Frames").transform));
    });

    [Theory]
    [InlineData(FilterCatalogue.CharactersCategory, new[] { 1, 2, 3, 4, 5, 11 })]
    [InlineData(FilterCatalogue.GlassesAndEyesCategory, new[] { 6, 7, 8, 5 })]
    [InlineData(FilterCatalogue.WinterMagicCategory, new[] { 9, 10, 12, 13, 1 })]
    public void Each_splash_category_lists_existing_filters(int category, int[] expected)
    {
        var (_, c) = Built.Value;
        var cat = c.categories.Single(x => x.category == category);
        Assert.Equal(expected, cat.indexFilters);
        // The entries are filter numbers, not list positions. Assert.Single fails on a number that
        // is missing and on one used twice.
        Assert.All(cat.indexFilters, i => Assert.Single(c.filters, f => f.index == i));
    }

    [Fact]
    public void Every_filter_has_a_hidden_frame_a_thumbnail_and_a_template_whose_instance_is_a_tagged_face()
    {
        var (e, c) = Built.Value;
        Assert.True(c.filters.Count >= 12);
        Assert.Equal(c.filters.Count, c.filters.Select(f => f.index).Distinct().Count());
        foreach (var f in c.filters)
        {
            Assert.False(f.frame!.activeSelf);
            Assert.Equal(256, f.mini!.texture.width);
            // Thumbnails are painted: the centre is opaque, the corner clear.
            Assert.Equal(255, f.mini.texture.GetPixel32(128, 128).a);
            Assert.Equal(0, f.mini.texture.GetPixel32(1, 1).a);
            var instance = e.Instantiate(f.filter!);
            Assert.Equal("Filter", instance.tag);
            Assert.NotNull(instance.GetComponent<ARFace>());
            var renderers = instance.GetComponentsInChildren<Renderer>(true).ToList();
            Assert.NotEmpty(renderers);
            e.DestroyImmediate(instance);
        }
    }

    [Fact]
    public void Meshes_are_closed_outward_facing_solids()
    {
        // Front faces wind counter-clockwise seen from outside: the signed volume of a closed mesh is then positive.
        foreach (var mesh in new[] { FilterMeshes.RedNose, FilterMeshes.SantaHat, FilterMeshes.CarrotNose, FilterMeshes.Glasses(0), FilterMeshes.GoldStar })
        {
            double volume = 0;
            for (int i = 0; i < mesh.triangles.Length; i += 3)
            {
                var a = mesh.vertices[mesh.triangles[i]]; var b = mesh.vertices[mesh.triangles[i + 1]]; var c = mesh.vertices[mesh.triangles[i + 2]];
                // Each triangle forms a tetrahedron with the origin, and the signed volumes add up
                // to that of the mesh. For a, b, c on the x, y and z axes at 1 the term is +1/6;
                // swapping b and c makes it -1/6, so reversed winding turns the sum negative.
                volume += System.Numerics.Vector3.Dot(a, System.Numerics.Vector3.Cross(b, c)) / 6.0;
            }
            Assert.True(volume > 0, $"{mesh.name} is inside out (volume {volume})");
            Assert.Equal(mesh.vertices.Length, mesh.colors!.Length);
        }
        var nose = FilterMeshes.RedNose.Bounds();
        // The middle of the nose's depth must lie between the face's nose tip and 0.02 beyond it
        // along +Z.
        Assert.InRange((nose.min.Z + nose.max.Z) / 2, FaceAnchors.NoseTip.Z, FaceAnchors.NoseTip.Z + 0.02f);
    }
}
