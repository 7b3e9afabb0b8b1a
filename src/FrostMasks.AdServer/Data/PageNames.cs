using System.Text.RegularExpressions;

namespace FrostMasks.AdServer.Data;

/// <summary>Which page names a client may ask for: one plain file name, never a path.</summary>
public static partial class PageNames
{
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_\-]{0,80}\.(html|js|css|jpg|png|svg)$")]
    private static partial Regex Pattern();

    public static bool IsValid(string? name) => name is not null && Pattern().IsMatch(name);
}
