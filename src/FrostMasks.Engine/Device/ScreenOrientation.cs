/*
 * Names the screen orientations; DeviceFacts picks one by window shape.
 */
namespace FrostMasks.Engine.Device;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }
