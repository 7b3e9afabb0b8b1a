namespace FrostMasks.Platform.Ports;

/// <summary>Why a load failed: the browser's error text, and the HTTP status when the server answered with an error.</summary>
public sealed record WebViewLoadFailure(string Url, string ErrorText, int? HttpStatus = null);
