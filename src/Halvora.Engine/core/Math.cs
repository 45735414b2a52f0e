/*
 * Supplies the immutable vector, rectangle and colour values used for layout, hit testing and
 * drawing. Operations return new values and compare by content. Rectangle sizes are clamped at
 * zero where Inset or Intersect would make them negative, which IsEmpty then reports.
 */
namespace Halvora.Engine;

public readonly record struct Vec2(float X, float Y)
{
    public static readonly Vec2 Zero = new(0, 0);
    public static readonly Vec2 One = new(1, 1);
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(Vec2 a, Vec2 b) => new(a.X * b.X, a.Y * b.Y);
    public float Length => MathF.Sqrt(X * X + Y * Y);
    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate beyond a or b.
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
}

/// <summary>Axis-aligned rectangle in virtual pixels, y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vec2 Center => new(X + W / 2, Y + H / 2);
    public Vec2 Min => new(X, Y);
    public Vec2 Size => new(W, H);
    /// <summary>
    /// Right and bottom edges are excluded, so a point on the border shared by two adjacent
    /// rectangles hits just one.
    /// </summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    public RectF Inset(float d) => new(X + d, Y + d, MathF.Max(0, W - 2 * d), MathF.Max(0, H - 2 * d));
    public RectF Offset(float dx, float dy) => new(X + dx, Y + dy, W, H);
    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        // Without overlap the size becomes zero: spans 0..10 and 20..25 give x0 = 20, x1 = 10 and
        // width 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    public bool IsEmpty => W <= 0 || H <= 0;
}

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255) };
    public float Alpha => A / 255f;
    /// <summary>
    /// Can only lower opacity: a factor of 1 or more returns the colour unchanged, while 0.5 turns
    /// alpha 200 into 100.
    /// </summary>
    public Color MulAlpha(float f) => f >= 1f ? this : this with { A = (byte)Math.Clamp((int)MathF.Round(A * f), 0, 255) };
    /// <summary>
    /// Takes the low 24 bits as red, green, blue: 0xFF8000 gives 255, 128, 0.
    /// </summary>
    public static Color Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
    /// <summary>
    /// The casts drop the fraction, so halfway from 0 to 255 is 127. Keep t within 0..1 so that
    /// each channel fits a byte.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
