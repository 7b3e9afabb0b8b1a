/*
 * Keeps strings, booleans and the listed number types as JSON values and turns the rest into text,
 * giving one JSON object per event.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace FrostMasks.Platform.Analytics;

/// <summary>Turns event parameters into the JSON text the store keeps.</summary>
internal static class EventParameters
{
    public static string? ToJson(IReadOnlyDictionary<string, object?>? parameters)
    {
        // No parameters gives null, which the store writes as SQL NULL.
        if (parameters is null || parameters.Count == 0) return null;
        var o = new JsonObject();
        // Other formattable types, such as DateTime, become invariant text, so the device's
        // language does not change what is stored.
        foreach (var (key, value) in parameters)
            o[key] = value switch
            {
                null => null,
                string s => s,
                bool b => b,
                int i => i,
                long l => l,
                float f => f,
                double d => d,
                decimal m => m,
                IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString(),
            };
        return o.ToJsonString();
    }
}
