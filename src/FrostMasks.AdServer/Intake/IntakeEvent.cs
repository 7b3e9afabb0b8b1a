using System.Text.Json.Nodes;

namespace FrostMasks.AdServer.Intake;

/// <summary>One analytics event as uploaded; the id makes a repeated upload harmless.</summary>
public sealed record IntakeEvent(string Id, string Name, string Time, JsonObject? Params);
