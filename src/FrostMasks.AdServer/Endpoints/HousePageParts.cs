using System.Text.RegularExpressions;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>
/// The house pages share one style sheet and one script, kept as files of their own under "shared/";
/// each page is served self-contained, with those parts put inline where it links them.
/// </summary>
public static partial class HousePageParts
{
    public const string Folder = "shared/";

    [GeneratedRegex("""<link rel="stylesheet" href="shared/(?<name>[A-Za-z0-9_.-]+)">""")]
    private static partial Regex StyleLink();

    [GeneratedRegex("""<script src="shared/(?<name>[A-Za-z0-9_.-]+)"></script>""")]
    private static partial Regex ScriptLink();

    /// <summary>
    /// The page with every linked part inline. A part that is missing, or that would close its own tag
    /// early, is a fault of the shipped pages and throws, so the server does not start with a broken page.
    /// </summary>
    public static string Inline(string page, IReadOnlyDictionary<string, string> parts)
    {
        page = StyleLink().Replace(page, m => "<style>\n" + Part(m, parts, "</style") + "</style>");
        return ScriptLink().Replace(page, m => "<script>\n" + Part(m, parts, "</script") + "</script>");
    }

    private static string Part(Match link, IReadOnlyDictionary<string, string> parts, string closingTag)
    {
        string name = link.Groups["name"].Value;
        if (!parts.TryGetValue(Folder + name, out var text))
            throw new InvalidOperationException($"house page part \"{Folder}{name}\" is linked but not shipped");
        if (text.Contains(closingTag, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"house page part \"{Folder}{name}\" holds \"{closingTag}\" and cannot be put inline");
        return text.EndsWith('\n') ? text : text + "\n";
    }
}
