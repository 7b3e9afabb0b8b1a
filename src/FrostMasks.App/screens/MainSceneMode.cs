namespace FrostMasks.App.screens;

/// <summary>Which of the two screens sharing "MainScene" to build.</summary>
public enum MainSceneMode { Dance, Filters }
