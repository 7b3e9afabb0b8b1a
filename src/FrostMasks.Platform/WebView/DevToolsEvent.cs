using System.Text.Json;

namespace FrostMasks.Platform.WebView;

/// <summary>A protocol event: its method, its parameters, and the page session it belongs to (null for the browser).</summary>
internal sealed record DevToolsEvent(string Method, JsonElement Params, string? SessionId);
