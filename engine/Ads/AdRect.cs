/*
 * Places ads on screen and tests whether a press lands on them.
 */
using System.Numerics;

namespace Upright.Engine.Ads;

/// <summary>A rectangle in window pixels, origin top-left.</summary>
public readonly record struct AdRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// Right and bottom edges are outside: X 0, Width 10 takes 9.9 but not 10; zero width holds
    /// nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}
