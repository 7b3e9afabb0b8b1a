/*
 * Chooses the flat shape an Image takes when it has no sprite.
 */
namespace FrostMasks.Engine.UI;

public enum ImageShape { Rectangle, RoundedRectangle, Ellipse }
