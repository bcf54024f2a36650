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

    /// <summary>
    /// The metrics once <paramref name="done"/> holds for them, or as they are after 20 s. An answer
    /// reaches its client a moment before the service has counted it.
    /// </summary>
    public static async Task<string> WaitForAsync(System.Net.Http.HttpClient client, Uri metrics, Func<string, bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var text = await client.GetStringAsync(metrics);
        while (!done(text) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
            text = await client.GetStringAsync(metrics);
        }
        return text;
    }

    /// <summary>
    /// Returns once the service behind <paramref name="metrics"/> has begun a read of its store after
    /// this call: an instance that reads at a slow pace then stays on what it read for that long.
    /// </summary>
    public static async Task AfterNextStoreReadAsync(System.Net.Http.HttpClient client, Uri metrics)
    {
        var reads = Sum(await client.GetStringAsync(metrics), "pictavo_store_reads_total");
        var text = await WaitForAsync(client, metrics, t => Sum(t, "pictavo_store_reads_total") > reads);
        Assert.True(Sum(text, "pictavo_store_reads_total") > reads, "the service did not read its store again");
    }

    [GeneratedRegex(@"^(?<name>[a-z_]+)(\{(?<labels>[^}]*)\})? (?<value>\S+)$", RegexOptions.Multiline)]
    private static partial Regex Sample();
}
