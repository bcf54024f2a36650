using System.Diagnostics;

namespace Pictavo.Benchmarks.Graphics;

/// <summary>The window timers' measuring: frames timed one by one, and their median and 90th percentile.</summary>
internal static class FrameTimes
{
    public static void Time(List<double> into, int count, Action frame)
    {
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            frame();
            into.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    public static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    public static double P90(List<double> v) => v.Order().ElementAt((int)(v.Count * 0.9));
}
