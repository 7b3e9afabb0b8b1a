/*
 * Lists three texture filtering choices; Point is the zero value, so an unset field holds it.
 */
namespace FrostMasks.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
