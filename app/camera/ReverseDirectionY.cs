/*
 * Flips by the sign of the y scale: −1 in landscape-left, otherwise 1. Each Apply also sets x and
 * z to 1.
 */
using System.Numerics;
using Pictavo.Platform;

/// <summary>Mirrors the element vertically in landscape-left.</summary>
public class ReverseDirectionY : OrientationFollower
{
    protected override float Current => transform.localScale.Y;

    protected override void Apply(float value) => transform.localScale = new Vector3(1, value, 1);

    protected override float Target(DeviceOrientation orientation) => orientation == DeviceOrientation.LandscapeLeft ? -1f : 1f;
}
