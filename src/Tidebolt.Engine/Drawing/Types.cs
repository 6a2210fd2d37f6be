using System.Numerics;

namespace Tidebolt.Engine.Drawing;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f, 1f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>A rectangle (x, y, width, height); in screen space y grows downward.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>Half-open test: the right and bottom edges are outside.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Rect Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);
}

public enum TextAnchor
{
    UpperLeft,
    MiddleCenter,
    MiddleRight,
}

public enum FontStyle
{
    Normal,
    Bold,
}
