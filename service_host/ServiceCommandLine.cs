/*
 * Checks the arguments by walking them once, without interpreting any value. Read accepts a name
 * found in Switches or one that starts with a prefix from Sections, and stops at the first
 * argument it cannot place. The result tells the caller whether to start the host, print Usage or
 * Version, or report the problem.
 */
namespace Pictavo.ContentService;

/// <summary>
/// What the service's command line asks before the host reads it as configuration: help, the
/// version, or a refusal of a switch the service does not read (the host's configuration would
/// take any "--name value" and ignore it).
/// </summary>
public static class ServiceCommandLine
{
    /// <summary>
    /// Keep in step with Switches: an option described here but absent from that set is refused as
    /// unknown. The defaults quoted are plain text and do not follow the code.
    /// </summary>
    public const string Usage = """
        usage: Pictavo.ContentService (--content DIR | --store s3://BUCKET --download-base URL) [switches]
          --content DIR            serve the pack in this folder
          --store s3://BUCKET      serve a bucket that content publish filled
          --download-base URL      where downloads from the bucket go (its own address or a CDN)
          --store-endpoint URL     an S3-compatible server instead of S3 itself
          --store-region NAME      the bucket's region (default us-east-1)
          --urls URLS              where to listen (default http://127.0.0.1:8080)
          --public-url URL         the address clients reach the service at
          --api-key KEY            the access key (default the shipped one; prefer the environment)
          --app-version VERSION    the application version to report instead of the pack's
          --allowed-hosts A,B      more host names to answer for
          --max-connections N      connections at once (default 4096)
          --max-body BYTES         largest request body (default 16384)
          --bare-endpoint true     also answer the bare benchmark endpoint
          --metrics-url URL        serve the service's metrics at this address (e.g. http://127.0.0.1:9464)
          --ContentService:NAME V  any setting by name, e.g. --ContentService:VersionOverrides:sticker V
          --Kestrel:NAME V         the web server's own settings (certificates for https)
          --version                print the version
          --help                   print this help
        Settings may also come from the environment (ContentService__ApiKey); store credentials
        from AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY only.
        """;

    /// <summary>The switches that take a value, by the name the configuration reads.</summary>
    private static readonly HashSet<string> Switches = new(StringComparer.OrdinalIgnoreCase)
    {
        "content", "store", "download-base", "store-endpoint", "store-region", "urls", "public-url", "api-key",
        "app-version", "allowed-hosts", "max-connections", "max-body", "bare-endpoint", "metrics-url",
    };

    /// <summary>
    /// Only the prefix is checked; whatever follows the colon is accepted, so a misspelled setting
    /// name passes.
    /// </summary>
    private static readonly string[] Sections = ["ContentService:", "Kestrel:"];

    /// <summary>
    /// Refused comes with a problem text; for the other results it is null.
    /// </summary>
    public enum Ask { Run, Help, Version, Refused }

    /// <summary>What <paramref name="args"/> ask for; <paramref name="problem"/> says why they are refused.</summary>
    public static Ask Read(IReadOnlyList<string> args, out string? problem)
    {
        problem = null;
        var ask = Ask.Run;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Help wins over --version in either order. The walk goes on, so "--help --bogus" is
            // still refused.
            if (a is "--help" or "-h") { ask = Ask.Help; continue; }
            if (a == "--version") { if (ask == Ask.Run) ask = Ask.Version; continue; }
            // The host's configuration would also take "content=DIR" or "/content DIR"; here both
            // are refused.
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                problem = $"unexpected argument {a}";
                return Ask.Refused;
            }
            // In "--content=DIR" the sign is at 9, so the name is a[2..9], "content". Without a
            // sign eq is -1 and the rest of the argument is the name.
            var eq = a.IndexOf('=');
            var name = eq > 0 ? a[2..eq] : a[2..];
            // The length test refuses a bare "--ContentService:" that names no setting. Case is
            // ignored, as configuration keys ignore it.
            if (!Switches.Contains(name) && !Sections.Any(s => name.StartsWith(s, StringComparison.OrdinalIgnoreCase) && name.Length > s.Length))
            {
                problem = $"unknown option --{name}";
                return Ask.Refused;
            }
            if (eq > 0) continue;
            if (i + 1 >= args.Count)
            {
                problem = $"--{name} needs a value";
                return Ask.Refused;
            }
            // Skips the value unexamined, just as the host pairs it: in "--api-key --help",
            // "--help" is the key.
            i++;
        }
        return ask;
    }

    public static string Version => typeof(ServiceCommandLine).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
