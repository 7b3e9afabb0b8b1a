namespace FrostMasks.AdServer.Endpoints;

/// <summary>Shape checks for query values; anything else is a 400, not a guess.</summary>
public static class QueryChecks
{
    public static bool TryAppId(string? text, out int id) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out id);

    /// <summary>Short free text without control characters (versions, categories, unit ids).</summary>
    public static bool IsShortText(string? text, int maxLength) =>
        text is not null && text.Length <= maxLength && !text.Any(char.IsControl);

    /// <summary>Locale codes: the client sends two letters of any script, or "00" when it could not read them.</summary>
    public static bool IsLocaleCode(string? text) =>
        text is { Length: >= 1 and <= 8 } && text.All(char.IsLetterOrDigit);
}
