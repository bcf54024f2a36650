using System.Globalization;
using System.Text.RegularExpressions;

namespace Pictavo.Tests.ServiceHost;

/// <summary>Reads figures out of the Prometheus text a metrics listener answers with.</summary>
public static partial class MetricsText
{
    /// <summary>The sum of a metric's samples whose labels include all of <paramref name="labels"/> ("name=value").</summary>
    public static double Sum(string metricsText, string metric, params string[] labels)
    {
        double sum = 0;
        foreach (Match m in Sample().Matches(metricsText))
        {
            if (m.Groups["name"].Value != metric)
                continue;
            var given = m.Groups["labels"].Value;
            if (labels.All(l => given.Contains(l.Replace("=", "=\"") + "\"", StringComparison.Ordinal)))
                sum += double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture);
        }
        return sum;
    }

    [GeneratedRegex(@"^(?<name>[a-z_]+)(\{(?<labels>[^}]*)\})? (?<value>\S+)$", RegexOptions.Multiline)]
    private static partial Regex Sample();
}
