/*
 * Holds a rectangle as a corner and a size, with y growing down, so Bottom is Y + Height.
 */
using System.Numerics;

namespace Zanfaro.Engine.Core;

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// Edges count as inside here, whereas Overlaps is strict: rectangles that only touch do not
    /// overlap.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    public bool Overlaps(Rect other) =>
        other.X < Right && other.Right > X && other.Y < Bottom && other.Bottom > Y;
}
