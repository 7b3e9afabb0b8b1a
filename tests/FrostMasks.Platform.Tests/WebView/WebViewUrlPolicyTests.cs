/*
 * Checks which addresses WebViewUrlPolicy approves, in what form, and which reason it gives for a
 * refusal. The file cases need real folders and a real symbolic link, so the constructor builds
 * them on disk and Dispose removes them. xUnit creates a new instance for each case, so every case
 * gets its own folders and policy.
 */
using FrostMasks.Platform.WebView;

namespace FrostMasks.Platform.Tests.WebView;

public sealed class WebViewUrlPolicyTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("webview-root-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("webview-outside-").FullName;
    private readonly WebViewUrlPolicy _policy;

    public WebViewUrlPolicyTests()
    {
        File.WriteAllText(Path.Combine(_root, "page one.html"), "in");
        File.WriteAllText(Path.Combine(_outside, "secret.html"), "out");
        // The link's path lies inside the root while its target lies outside, so only a policy
        // that resolves links can refuse it.
        Directory.CreateSymbolicLink(Path.Combine(_root, "link"), _outside);
        // This sibling's name begins with the whole root path, so a plain prefix comparison
        // without a separator would take it for the inside.
        Directory.CreateDirectory(_root + "-evil");
        _policy = new WebViewUrlPolicy(_root);
    }

    public void Dispose()
    {
        // Each delete has its own try, so one failure does not keep the other folders from being
        // removed.
        foreach (string dir in new[] { _root, _outside, _root + "-evil" })
            try { Directory.Delete(dir, true); } catch (Exception) { }
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/publi/htmls/banner.html?pais=ES", "http://127.0.0.1:8080/publi/htmls/banner.html?pais=ES")]
    [InlineData("https://example.org/a b.html", "https://example.org/a%20b.html")]
    public void Web_addresses_are_loaded(string url, string expected)
    {
        Assert.True(_policy.TryApprove(url, out string approved, out _));
        Assert.Equal(expected, approved);
    }

    [Fact]
    public void A_file_inside_the_data_folder_is_loaded_by_its_resolved_path()
    {
        string url = "file://" + _root + "/sub/../page%20one.html";
        Assert.True(_policy.TryApprove(url, out string approved, out string reason), reason);
        Assert.Equal(new Uri(Path.Combine(_root, "page one.html")).AbsoluteUri, approved);
    }

    [Theory]
    [InlineData("javascript:alert(1)", "scheme")]
    [InlineData("data:text/html,<b>x</b>", "scheme")]
    [InlineData("chrome://settings", "scheme")]
    [InlineData("ftp://example.org/x", "scheme")]
    [InlineData("banner.html", "absolute")]
    [InlineData("", "absolute")]
    [InlineData("file:///etc/hostname", "outside")]
    [InlineData("file://{root}/../{outsideName}/secret.html", "outside")]
    [InlineData("file://{root}/%2e%2e/{outsideName}/secret.html", "outside")]
    [InlineData("file://{root}/link/secret.html", "outside")]
    [InlineData("file://{root}-evil/x.html", "outside")]
    [InlineData("file://fileserver{root}/page%20one.html", "another host")]
    public void Other_addresses_are_refused_with_the_reason(string template, string reasonPart)
    {
        // The outside folder is a sibling of the root under the temp directory, so
        // "{root}/../{outsideName}/secret.html" leads to an existing file. The refusal therefore
        // cannot come from a missing file.
        string url = template.Replace("{root}", _root).Replace("{outsideName}", Path.GetFileName(_outside));
        Assert.False(_policy.TryApprove(url, out string approved, out string reason));
        // A refusal must also hand back an empty address, so that a caller has nothing to load by
        // mistake.
        Assert.Equal("", approved);
        Assert.Contains(reasonPart, reason);
    }

    [Fact]
    public void Without_a_data_folder_every_file_is_refused()
    {
        var policy = new WebViewUrlPolicy(null);
        // The same file is approved when the policy has this root, so the null folder alone causes
        // the refusal.
        Assert.False(policy.TryApprove("file://" + _root + "/page%20one.html", out _, out string reason));
        Assert.Contains("no data folder", reason);
    }
}
