/*
 * Tells directional lights from point lights; Directional is both the zero value and the starting
 * type of Light.
 */
namespace FrostMasks.Engine;

public enum LightType { Directional, Point }
