using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Turns the element about the screen axis: −90° for landscape-left, 90° for landscape-right.
/// A label turned across its button is laid out in the button's turned shape (its height as
/// the line length), in a smaller size if it must, so it stays inside the button.
/// </summary>
public class FollowDirection : OrientationFollower
{
    /// <summary>The smallest size a turned label shrinks to.</summary>
    public const int MinFontSize = 12;
    private const float Inset = 4;

    private (Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, int fontSize)? _upright;
    private bool _across;

    protected override float Current => transform.localEulerAngles.Z;

    protected override void Apply(float value)
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, value);
        FitLabel(MathF.Abs(MathF.Sin(value * MathF.PI / 180f)) > 0.7f);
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

    private void FitLabel(bool across)
    {
        if (across == _across) return;
        if (GetComponent<Text>() is not { } label || transform is not RectTransform rt || transform.parent is not RectTransform box) return;
        _across = across;
        _upright ??= (rt.anchorMin, rt.anchorMax, rt.offsetMin, rt.offsetMax, label.fontSize);
        var up = _upright.Value;
        if (!across)
        {
            rt.anchorMin = up.anchorMin;
            rt.anchorMax = up.anchorMax;
            rt.offsetMin = up.offsetMin;
            rt.offsetMax = up.offsetMax;
            label.fontSize = up.fontSize;
            return;
        }
        var size = box.rect.size;
        var turned = new Vector2(MathF.Max(1, size.Y - Inset), MathF.Max(1, size.X - Inset));
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = turned;
        rt.anchoredPosition = Vector2.Zero;
        label.fontSize = up.fontSize;
        while (label.fontSize > MinFontSize && !Fits(label, turned)) label.fontSize--;
    }

    private static bool Fits(Text label, Vector2 room) => label.layout.fits && label.layout.size.X <= room.X + 0.5f;
}
