/*
 * Lists the choices for Camera.clearFlags, which starts as SolidColor rather than the zero value,
 * Skybox.
 */
namespace FrostMasks.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }
