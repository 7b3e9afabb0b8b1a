namespace FrostMasks.App.content.filters;

/// <summary>The corner decoration of a filter's screen frame.</summary>
public enum FrameOrnament { Holly, Star, Snow }
