/*
 * Checks how the style sheets and scripts a house page links to are put into the page itself. The
 * first two tests hand HousePageParts.Inline a page and a dictionary keyed by the linked path, so
 * they need neither a server nor files. The last one builds a PageStore and looks at the names it
 * offers as pages.
 */
using FrostMasks.AdServer.Endpoints;

namespace FrostMasks.AdServer.Tests;

public class HousePagePartsTests
{
    /// <summary>
    /// The style sheet has no newline at its end and the script has one, yet the expected page
    /// shows one line break before both closing tags. The bare &lt; in the script must come out
    /// unescaped.
    /// </summary>
    private static readonly Dictionary<string, string> Parts = new()
    {
        ["shared/house.css"] = "body { color: red; }",
        ["shared/house.js"] = "var x = 1 < 2;\n",
    };

    [Fact]
    public void Every_linked_part_is_put_inline_where_it_was_linked()
    {
        const string page = """
            <head><link rel="stylesheet" href="shared/house.css"></head>
            <body><script>var housePage = {};</script>
            <script src="shared/house.js"></script><script src="shared/house.js"></script></body>
            """;

        Assert.Equal("""
            <head><style>
            body { color: red; }
            </style></head>
            <body><script>var housePage = {};</script>
            <script>
            var x = 1 < 2;
            </script><script>
            var x = 1 < 2;
            </script></body>
            """, HousePageParts.Inline(page, Parts));
    }

    [Theory]
    [InlineData("""<link rel="stylesheet" href="shared/missing.css">""", "not shipped")]
    [InlineData("""<script src="shared/missing.js"></script>""", "not shipped")]
    [InlineData("""<script src="shared/closing.js"></script>""", "cannot be put inline")]
    [InlineData("""<link rel="stylesheet" href="shared/closing.css">""", "cannot be put inline")]
    public void A_missing_part_or_one_that_closes_its_tag_early_stops_the_server_from_serving_a_broken_page(string link, string why)
    {
        // Works on a copy, so the shared dictionary stays as it is. The upper-case closing tag
        // shows that the check ignores case.
        var parts = new Dictionary<string, string>(Parts)
        {
            ["shared/closing.js"] = "document.write('</SCRIPT><b>x</b>');",
            ["shared/closing.css"] = "a{} </style><script>alert(1)</script>",
        };
        var e = Assert.Throws<InvalidOperationException>(() => HousePageParts.Inline("<html>" + link + "</html>", parts));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void The_shipped_parts_are_not_served_as_pages_of_their_own()
    {
        var store = new PageStore();
        // With an empty store the next check would pass without proving anything.
        Assert.NotEmpty(store.Names);
        Assert.DoesNotContain(store.Names, n => n.StartsWith(HousePageParts.Folder, StringComparison.Ordinal));
    }
}
