using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

/// <summary>How readable one colour is on another: the contrast ratio of their relative luminances (1 to 21).</summary>
public static class Contrast
{
    /// <summary>Ordinary text wants 4.5 : 1; large text 3 : 1.</summary>
    public const double Text = 4.5, LargeText = 3;

    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary><paramref name="top"/> drawn with its alpha over the opaque <paramref name="ground"/>.</summary>
    public static Color Over(Color top, Color ground) =>
        new(top.r * top.a + ground.r * (1 - top.a), top.g * top.a + ground.g * (1 - top.a), top.b * top.a + ground.b * (1 - top.a), 1);

    private static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    private static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
