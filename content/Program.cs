using Pictavo.ContentService;

namespace Pictavo.Content;

public static class Program
{
    private const string Usage =
        "usage:\n" +
        "  build SOURCE OUT [--cell N]   build a content pack from a source folder\n" +
        "  sample OUT [SOURCE]           draw the sample content (keeping its source in SOURCE if given) and build its pack\n" +
        "  publish PACK s3://BUCKET [--endpoint URL] [--region NAME] [--dry-run] [--stale-after HOURS]\n" +
        "                                upload a built pack to a bucket (credentials from AWS_ACCESS_KEY_ID and\n" +
        "                                AWS_SECRET_ACCESS_KEY; --endpoint for an S3-compatible server); unfinished\n" +
        "                                uploads of earlier publishes begun over HOURS ago (24) are aborted;\n" +
        "                                --dry-run lists what would be uploaded and aborted and changes nothing\n" +
        "  starts SERVICE_URL [--clients N] [--seconds S] [--max N] [--cached]\n" +
        "                                bursts of application starts against a deployed service (first starts, or\n" +
        "                                cached ones): starts/s, p50/p99, failed and inconsistent starts";

    public static int Main(string[] args)
    {
        try
        {
            var rest = args.ToList();
            int cell = Dicer.DefaultCellSize;
            int at = rest.IndexOf("--cell");
            if (at >= 0)
            {
                if (at + 1 >= rest.Count || !int.TryParse(rest[at + 1], out cell) || cell < 4 || cell > 1024) return Fail("--cell takes a size from 4 to 1024", 2);
                rest.RemoveRange(at, 2);
            }
            if (rest.Count > 0 && rest[0] == "publish")
                return Publish(rest);
            if (rest.Count > 0 && rest[0] == "starts")
                return Starts(rest);
            var options = new PackBuildOptions { CellSize = cell };
            switch (rest.Count > 0 ? rest[0] : "")
            {
                case "build" when rest.Count == 3:
                    Report(PackBuilder.Build(rest[1], rest[2], options));
                    return 0;
                case "sample" when rest.Count == 2:
                    Report(SampleContent.BuildPack(rest[1], options));
                    return 0;
                case "sample" when rest.Count == 3:
                    SampleContent.WriteSource(rest[2]);
                    Report(PackBuilder.Build(rest[2], rest[1], options));
                    return 0;
                default:
                    return Fail(Usage, 2);
            }
        }
        catch (ContentBuildException ex)
        {
            return Fail(ex.Message, 1);
        }
        catch (IOException ex)
        {
            return Fail(ex.Message, 1);
        }
        catch (UnauthorizedAccessException ex)
        {
            return Fail(ex.Message, 1);
        }
    }

    private static int Publish(List<string> rest)
    {
        string? Take(string name)
        {
            var at = rest.IndexOf(name);
            if (at < 0) return null;
            if (at + 1 >= rest.Count) throw new ArgumentException($"{name} needs a value");
            var value = rest[at + 1];
            rest.RemoveRange(at, 2);
            return value;
        }
        ObjectStoreSettings store;
        var options = new PublishOptions();
        try
        {
            var endpoint = Take("--endpoint");
            var region = Take("--region") ?? "us-east-1";
            var dryRun = rest.Remove("--dry-run");
            var staleAfter = Take("--stale-after");
            double hours = 24;
            if (staleAfter is not null && (!double.TryParse(staleAfter, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out hours) || hours < 0 || hours > 24 * 365))
                throw new ArgumentException("--stale-after takes a number of hours from 0 to 8760");
            options = new PublishOptions { DryRun = dryRun, StaleUploadAge = TimeSpan.FromHours(hours) };
            if (rest.Count != 3) return Fail(Usage, 2);
            store = new ObjectStoreSettings
            {
                Bucket = ObjectStoreSettings.ParseBucket(rest[2]),
                Endpoint = endpoint is null ? null : new Uri(endpoint, UriKind.Absolute),
                Region = region,
                Credentials = ObjectStoreSettings.CredentialsFromEnvironment(),
            };
        }
        catch (Exception ex) when (ex is ArgumentException or UriFormatException)
        {
            return Fail(ex.Message, 2);
        }
        try
        {
            PackPublisher.PublishAsync(rest[1], store, options, report: Console.Out).GetAwaiter().GetResult();
            return 0;
        }
        catch (Amazon.Runtime.AmazonServiceException ex)
        {
            // The service's own message names the problem; nothing of the credentials is in it.
            return Fail($"the store refused: {ex.Message}", 1);
        }
        catch (Amazon.Runtime.AmazonClientException ex)
        {
            return Fail($"cannot reach the store: {ex.Message}", 1);
        }
        catch (HttpRequestException ex)
        {
            return Fail($"cannot reach the store: {ex.Message}", 1);
        }
    }

    private static int Starts(List<string> rest)
    {
        StartTrafficOptions options;
        try
        {
            string? Take(string name)
            {
                var at = rest.IndexOf(name);
                if (at < 0) return null;
                if (at + 1 >= rest.Count) throw new ArgumentException($"{name} needs a value");
                var value = rest[at + 1];
                rest.RemoveRange(at, 2);
                return value;
            }
            int Number(string? text, int fallback) => text is null ? fallback
                : int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n
                : throw new ArgumentException($"not a positive number: {text}");
            var clients = Number(Take("--clients"), 64);
            var seconds = Number(Take("--seconds"), 5);
            var max = Number(Take("--max"), int.MaxValue);
            var cached = rest.Remove("--cached");
            if (rest.Count != 2) return Fail(Usage, 2);
            options = new StartTrafficOptions
            {
                Service = new Uri(rest[1], UriKind.Absolute),
                ApiKey = Environment.GetEnvironmentVariable("PICTAVO_API_KEY") ?? ContentServiceOptions.DefaultApiKey,
                Clients = clients,
                Duration = TimeSpan.FromSeconds(seconds),
                MaxStarts = max,
                FirstStarts = !cached,
            };
        }
        catch (Exception ex) when (ex is ArgumentException or UriFormatException)
        {
            return Fail(ex.Message, 2);
        }
        var result = StartTraffic.RunAsync(options).GetAwaiter().GetResult();
        Console.WriteLine($"{(options.FirstStarts ? "first" : "cached")} starts, {options.Clients} clients: {result}");
        foreach (var problem in result.Problems) Console.WriteLine("  " + problem);
        return result.Failed + result.Inconsistent == 0 ? 0 : 1;
    }

    private static int Fail(string message, int code)
    {
        Console.Error.WriteLine(message);
        return code;
    }

    private static void Report(PackSummary s)
    {
        Console.WriteLine($"pack written to {s.outDir}");
        Console.WriteLine($"  app {s.versions.app}, terms {s.versions.terms}, chara {s.versions.chara}, sticker {s.versions.sticker}, decoration {s.versions.decoration}");
        foreach (var (bundle, bytes) in s.bundles) Console.WriteLine($"  {PackBuilder.PlatformFolder}/{bundle}: {bytes:N0} bytes");
        foreach (var (asset, d) in s.dicing)
            Console.WriteLine($"  {asset}: {d.patterns} patterns, {d.distinctCells} distinct cells of {d.patterns * d.cellsPerPattern} " +
                              $"({d.transparentCells} transparent), {d.storedCells} stored, {d.quads} quads, atlas {d.atlasWidth} × {d.atlasHeight}");
    }
}
