/*
 * Mirrors by the sign of the x scale: −1 in landscape-left, otherwise 1. Each Apply also sets y
 * and z to 1.
 */
using System.Numerics;
using Pictavo.Platform;

/// <summary>Mirrors the element horizontally in landscape-left.</summary>
public class ReverseDirectionX : OrientationFollower
{
    protected override float Current => transform.localScale.X;

    protected override void Apply(float value) => transform.localScale = new Vector3(value, 1, 1);

    protected override float Target(DeviceOrientation orientation) => orientation == DeviceOrientation.LandscapeLeft ? -1f : 1f;
}
