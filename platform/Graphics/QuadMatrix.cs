using System.Numerics;

namespace Pictavo.Platform;

/// <summary>Builds the matrices that map the unit quad onto target pixels (y down).</summary>
public static class QuadMatrix
{
    /// <summary>The axis-aligned rectangle at (x, y) (top-left corner) of the given size.</summary>
    public static Matrix3x2 Rect(float x, float y, float width, float height) =>
        new(width, 0, 0, height, x, y);

    public static Matrix3x2 Rect(Rect r) => Rect(r.x, r.y, r.width, r.height);

    /// <summary>
    /// A quad of <paramref name="size"/> whose <paramref name="pivot"/> (in unit-quad coordinates,
    /// (0.5, 0.5) is the centre) lands on <paramref name="position"/>, turned about the pivot by
    /// <paramref name="degrees"/> (positive turns clockwise as seen on the y-down target).
    /// A negative size component mirrors the quad.
    /// </summary>
    public static Matrix3x2 Place(Vector2 position, Vector2 size, float degrees, Vector2 pivot) =>
        Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(size) *
        Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(position);

    /// <summary>The x/y part of a 3-D transform (z is dropped), for callers that keep 4 × 4 matrices.</summary>
    public static Matrix3x2 From(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
