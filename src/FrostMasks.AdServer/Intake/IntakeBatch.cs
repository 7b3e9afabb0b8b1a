namespace FrostMasks.AdServer.Intake;

/// <summary>A batch of events from one source ("analytics", "social", "house") on one device.</summary>
public sealed record IntakeBatch(string Source, string Device, IReadOnlyList<IntakeEvent> Events);
