using System.Text;
using System.Text.Json.Nodes;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>
/// Text a client sent that is not valid Unicode (a lone surrogate from a JSON escape, say) cannot be
/// stored or sent on faithfully: it is refused with 400 instead of failing later in a store.
/// </summary>
public static class TextValidity
{
    public static bool IsValid(string? text)
    {
        if (text is null) return true;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(text[i])) return false;
        }
        return true;
    }

    /// <summary>True when every key and every string anywhere in the document is valid text.</summary>
    public static bool IsValid(JsonNode? node)
    {
        // The reader refuses to turn an escaped lone surrogate into a string at all, key or value.
        try { return Walk(node); }
        catch (InvalidOperationException) { return false; }
    }

    private static bool Walk(JsonNode? node) => node switch
    {
        null => true,
        JsonObject o => o.All(p => IsValid(p.Key) && Walk(p.Value)),
        JsonArray a => a.All(Walk),
        JsonValue v => !v.TryGetValue<string>(out var s) || IsValid(s),
        _ => true,
    };

    /// <summary>The request's path and query as the client sent them are valid UTF-8 once unescaped.</summary>
    public static bool IsValidUtf8Escapes(string raw)
    {
        if (!raw.Contains('%')) return true;
        try
        {
            var bytes = new List<byte>(raw.Length);
            for (int i = 0; i < raw.Length; i++)
            {
                if (raw[i] == '%' && i + 2 < raw.Length && Uri.IsHexDigit(raw[i + 1]) && Uri.IsHexDigit(raw[i + 2]))
                {
                    bytes.Add(Convert.ToByte(raw.Substring(i + 1, 2), 16));
                    i += 2;
                }
                else if (raw[i] < 0x80) bytes.Add((byte)raw[i]);
                else bytes.AddRange(Encoding.UTF8.GetBytes(raw[i].ToString()));
            }
            StrictUtf8.GetString(bytes.ToArray());
            return true;
        }
        catch (DecoderFallbackException) { return false; }
    }

    private static readonly Encoding StrictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
