using System.Globalization;
using System.Text.Json;

namespace FrostMasks.Platform.Json;

/// <summary>
/// A read-only JSON value with forgiving look-ups: a missing key or index gives the missing value, whose
/// text is "", number 0 and boolean false, so readers of server replies need no checks at every step.
/// Unreadable text parses to the missing value, with <see cref="ParseError"/> saying why.
/// </summary>
public sealed class JsonItem
{
    public static readonly JsonItem Missing = new(null, null);

    private readonly JsonElement? element;

    private JsonItem(JsonElement? element, string? parseError)
    {
        this.element = element;
        ParseError = parseError;
    }

    /// <summary>Why <see cref="Parse"/> gave the missing value; null when the text was read.</summary>
    public string? ParseError { get; }

    public static JsonItem Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new JsonItem(null, "empty text");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            return new JsonItem(doc.RootElement.Clone(), null);
        }
        catch (JsonException e)
        {
            return new JsonItem(null, e.Message);
        }
    }

    private JsonValueKind Kind => element?.ValueKind ?? JsonValueKind.Undefined;

    public bool IsMissing => element == null;
    public bool IsNull => Kind == JsonValueKind.Null;
    /// <summary>Missing or JSON null: the cases where a reader keeps its default.</summary>
    public bool IsMissingOrNull => IsMissing || IsNull;
    public bool IsObject => Kind == JsonValueKind.Object;
    public bool IsArray => Kind == JsonValueKind.Array;
    public bool IsString => Kind == JsonValueKind.String;
    public bool IsNumber => Kind == JsonValueKind.Number;
    public bool IsBool => Kind is JsonValueKind.True or JsonValueKind.False;

    /// <summary>The value under a key; missing when absent or when this is not an object.</summary>
    public JsonItem this[string key] =>
        IsObject && element!.Value.TryGetProperty(key, out var v) ? new JsonItem(v, null) : Missing;

    /// <summary>The element at an index; missing when out of range or when this is not an array.</summary>
    public JsonItem this[int index] =>
        IsArray && index >= 0 && index < element!.Value.GetArrayLength() ? new JsonItem(element.Value[index], null) : Missing;

    public bool Has(string key) => IsObject && element!.Value.TryGetProperty(key, out _);

    /// <summary>The value under a key, or <paramref name="fallback"/> when the key is absent.</summary>
    public JsonItem Get(string key, JsonItem fallback) => Has(key) ? this[key] : fallback;

    /// <summary>Elements of an array or members of an object; 0 for anything else.</summary>
    public int Count => Kind switch
    {
        JsonValueKind.Array => element!.Value.GetArrayLength(),
        JsonValueKind.Object => element!.Value.EnumerateObject().Count(),
        _ => 0,
    };

    /// <summary>Array elements in order (object member values for an object); nothing for anything else.</summary>
    public IEnumerable<JsonItem> Items => Kind switch
    {
        JsonValueKind.Array => element!.Value.EnumerateArray().Select(e => new JsonItem(e, null)),
        JsonValueKind.Object => element!.Value.EnumerateObject().Select(p => new JsonItem(p.Value, null)),
        _ => Array.Empty<JsonItem>(),
    };

    public IEnumerable<string> Keys => IsObject ? element!.Value.EnumerateObject().Select(p => p.Name) : Array.Empty<string>();

    /// <summary>A string as it stands; a number or boolean as its JSON text; "" for missing, null, arrays and objects.</summary>
    public string AsString => Kind switch
    {
        JsonValueKind.String => element!.Value.GetString() ?? "",
        JsonValueKind.Number => element!.Value.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "",
    };

    /// <summary>A number (truncated toward zero, clamped to 32 bits) or a numeric string; 0 otherwise.</summary>
    public int AsInt
    {
        get
        {
            var d = AsDouble;
            if (double.IsNaN(d)) return 0;
            return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
        }
    }

    public float AsFloat => (float)AsDouble;

    public double AsDouble
    {
        get
        {
            switch (Kind)
            {
                case JsonValueKind.Number:
                    return element!.Value.TryGetDouble(out var d) ? d : 0;
                case JsonValueKind.String:
                    return double.TryParse(element!.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0;
                case JsonValueKind.True:
                    return 1;
                default:
                    return 0;
            }
        }
    }

    /// <summary>true, a non-zero number, or the string "true" (any case); false otherwise.</summary>
    public bool AsBool => Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.Number => AsDouble != 0,
        JsonValueKind.String => string.Equals(element!.Value.GetString(), "true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    public override string ToString() => element?.GetRawText() ?? "";
}
