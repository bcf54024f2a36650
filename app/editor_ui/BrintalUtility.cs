using System.Numerics;
using Pictavo.Platform;

namespace Brintal;

/// <summary>Point-in-rectangle tests for the reorderable strip. Rectangles are a corner and a size; sizes may be negative.</summary>
public static class BrintalUtility
{
    public static bool InArea(float p, float min, float max) => min <= p && p < max;

    public static bool InArea(Vector2 pos, Rect area)
        => area.x <= pos.X && pos.X < area.x + area.width && area.y <= pos.Y && pos.Y < area.y + area.height;

    public static bool InArea(Vector3 pos, Rect area) => InArea(new Vector2(pos.X, pos.Y), area);

    /// <summary>How far <paramref name="p"/> lies outside [min, max]: negative below, positive above, 0 inside.</summary>
    public static float OutArea(float p, float min, float max) => p < min ? p - min : p > max ? p - max : 0;

    public static Vector2 OutArea(Vector2 pos, Rect area) => new(
        pos.X < area.x ? pos.X - area.x : pos.X > area.x + area.width ? pos.X - area.x - area.width : 0,
        pos.Y < area.y ? pos.Y - area.y : pos.Y > area.y + area.height ? pos.Y - area.y - area.height : 0);
}
