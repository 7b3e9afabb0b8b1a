/*
 * Describes an area by corner and size and derives its edges from them; the tests below expect
 * width and height not to be negative.
 */
using System.Numerics;

namespace FrostMasks.Engine;

/// <summary>An axis-aligned rectangle: x, y of its lower-left corner, width, height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>
    /// Lower edges are inside and upper ones outside, so a point on the border shared by two
    /// adjacent rectangles belongs to just one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>
    /// Rectangles that only touch along an edge do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public override string ToString() => $"(x:{x:0.00}, y:{y:0.00}, width:{width:0.00}, height:{height:0.00})";
}
