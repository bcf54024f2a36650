using Pictavo.ContentService;

namespace Pictavo.Content;

public static class Program
{
    // Each command: its arguments and what it does, shown by "content COMMAND --help"; all of them by "content --help".
    private static readonly (string command, string arguments, string does)[] Commands =
    [
        ("build", "SOURCE OUT [--cell N]", "build a content pack from a source folder (--cell: the dicing cell size, 4 to 1024)"),
        ("sample", "OUT [SOURCE] [--cell N]", "draw the sample content (keeping its source in SOURCE if given) and build its pack"),
        ("publish", "PACK s3://BUCKET [--endpoint URL] [--region NAME] [--dry-run] [--stale-after HOURS]",
            "upload a built pack to a bucket (credentials from AWS_ACCESS_KEY_ID and\n" +
            "      AWS_SECRET_ACCESS_KEY; --endpoint for an S3-compatible server); unfinished uploads of\n" +
            "      earlier publishes begun over HOURS ago (24) are aborted; --dry-run lists what would be\n" +
            "      uploaded and aborted and changes nothing"),
        ("starts", "SERVICE_URL [--clients N] [--seconds S] [--max N] [--cached]",
            "bursts of application starts against a deployed service (first starts, or cached\n" +
            "      ones): starts/s, p50/p99, failed and inconsistent starts"),
    ];

    private static string Synopsis((string command, string arguments, string does) c) => $"  content {c.command} {c.arguments}\n      {c.does}";

    private static readonly string Usage =
        "usage:\n" + string.Join("\n", Commands.Select(Synopsis)) + "\n" +
        "  content --version\n      print the version\n" +
        "  content --help\n      print this help (content COMMAND --help: that command's alone)";

    // The options each command reads: those that take a value, and switches.
    private static readonly Dictionary<string, (string[] values, string[] switches)> CommandOptions = new(StringComparer.Ordinal)
    {
        ["build"] = (["--cell"], []),
        ["sample"] = (["--cell"], []),
        ["publish"] = (["--endpoint", "--region", "--stale-after"], ["--dry-run"]),
        ["starts"] = (["--clients", "--seconds", "--max"], ["--cached"]),
    };

    private static string UsageOf(string command) => "usage:\n" + Synopsis(Commands.Single(c => c.command == command));

    private static string Version => typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public static int Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
            return Say(Usage);
        if (args is ["--version"])
            return Say($"Pictavo content {Version}");
        if (args.Length == 0)
            return Fail(Usage, 2);
        var command = args[0];
        if (!CommandOptions.TryGetValue(command, out var known))
            return Fail((command.StartsWith('-') ? $"unknown option {command}" : $"unknown command {command}") + "\n" + Usage, 2);
        var rest = args.Skip(1).ToList();
        if (rest.Contains("--help") || rest.Contains("-h"))
            return Say(UsageOf(command));
        // Every option is one the command reads, with its value where it takes one.
        for (int i = 0; i < rest.Count; i++)
        {
            if (!rest[i].StartsWith("--", StringComparison.Ordinal) || known.switches.Contains(rest[i])) continue;
            if (!known.values.Contains(rest[i])) return Fail($"unknown option {rest[i]}\n{UsageOf(command)}", 2);
            if (i + 1 >= rest.Count) return Fail($"{rest[i]} needs a value\n{UsageOf(command)}", 2);
            i++;
        }
        try
        {
            int cell = Dicer.DefaultCellSize;
            int at = rest.IndexOf("--cell");
            if (at >= 0)
            {
                if (!int.TryParse(rest[at + 1], out cell) || cell < 4 || cell > 1024) return Fail("--cell takes a size from 4 to 1024", 2);
                rest.RemoveRange(at, 2);
            }
            if (command == "publish")
                return Publish(rest);
            if (command == "starts")
                return Starts(rest);
            var options = new PackBuildOptions { CellSize = cell };
            switch (command, rest.Count)
            {
                case ("build", 2):
                    Report(PackBuilder.Build(rest[0], rest[1], options));
                    return 0;
                case ("sample", 1):
                    Report(SampleContent.BuildPack(rest[0], options));
                    return 0;
                case ("sample", 2):
                    SampleContent.WriteSource(rest[1]);
                    Report(PackBuilder.Build(rest[1], rest[0], options));
                    return 0;
                default:
                    return Fail(UsageOf(command), 2);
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

    /// <summary>Removes option <paramref name="name"/> and its value from <paramref name="rest"/>; null when it is not given.</summary>
    private static string? TakeValue(List<string> rest, string name)
    {
        var at = rest.IndexOf(name);
        if (at < 0) return null;
        if (at + 1 >= rest.Count) throw new ArgumentException($"{name} needs a value");
        var value = rest[at + 1];
        rest.RemoveRange(at, 2);
        return value;
    }

    private static int Publish(List<string> rest)
    {
        string? Take(string name) => TakeValue(rest, name);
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
            if (rest.Count != 2) return Fail(UsageOf("publish"), 2);
            store = new ObjectStoreSettings
            {
                Bucket = ObjectStoreSettings.ParseBucket(rest[1]),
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
            PackPublisher.PublishAsync(rest[0], store, options, report: Console.Out).GetAwaiter().GetResult();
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
            string? Take(string name) => TakeValue(rest, name);
            int Number(string? text, int fallback) => text is null ? fallback
                : int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n
                : throw new ArgumentException($"not a positive number: {text}");
            var clients = Number(Take("--clients"), 64);
            var seconds = Number(Take("--seconds"), 5);
            var max = Number(Take("--max"), int.MaxValue);
            var cached = rest.Remove("--cached");
            if (rest.Count != 1) return Fail(UsageOf("starts"), 2);
            options = new StartTrafficOptions
            {
                Service = new Uri(rest[0], UriKind.Absolute),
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

    private static int Say(string text)
    {
        Console.WriteLine(text);
        return 0;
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
        // Distinct cells are set against all cells before dicing: 3 patterns of 100 cells print
        // "of 300".
        foreach (var (asset, d) in s.dicing)
            Console.WriteLine($"  {asset}: {d.patterns} patterns, {d.distinctCells} distinct cells of {d.patterns * d.cellsPerPattern} " +
                              $"({d.transparentCells} transparent), {d.storedCells} stored, {d.quads} quads, atlas {d.atlasWidth} × {d.atlasHeight}");
    }
}
