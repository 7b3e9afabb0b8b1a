using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage.recording;

/// <summary>Makes a new recorder: each one records once.</summary>
public delegate IVideoRecorder VideoRecorderFactory();
