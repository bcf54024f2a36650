using System.Numerics;
using Pictavo.Platform;

/// <summary>Turns the element about the screen axis: −90° for landscape-left, 90° for landscape-right.</summary>
public class FollowDirection : OrientationFollower
{
    protected override float Current => transform.localEulerAngles.Z;

    protected override void Apply(float value)
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, value);
    }

    protected override float Target(DeviceOrientation orientation) => orientation switch
    {
        DeviceOrientation.LandscapeLeft => -90f,
        DeviceOrientation.LandscapeRight => 90f,
        _ => 0f,
    };

    protected override bool FollowsLandscapeRightAtStart => true;

    // The engine reports landscape-left as 270: turn on to 360 (or stay at 270), never three quarters back.
    protected override float Correct(float start, float end)
    {
        int s = (int)MathF.Round(start), e = (int)MathF.Round(end);
        if (s == 270 && e == 0) return 360f;
        if (s == 270 && e == -90) return 270f;
        return end;
    }
}
