namespace Pictavo.Platform;

/// <summary>
/// Command-line options: "--name value" pairs and bare "--flag" switches. Unknown options are
/// kept so each layer can read its own; a value-taking option without a value is an error.
/// </summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    /// <summary>Options that take a value; everything else that starts with "--" is a switch.</summary>
    public static readonly HashSet<string> ValueOptions = new(StringComparer.Ordinal)
    {
        "--data-dir", "--cache-dir", "--gallery-dir", "--script", "--service-url", "--service-origins", "--camera", "--camera-permission", "--scene", "--size", "--log-file",
    };

    public IReadOnlyList<string> Positional { get; }

    private CommandLine(List<string> positional) { Positional = positional; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var positional = new List<string>();
        var cl = new CommandLine(positional);
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) { positional.Add(a); continue; }
            var eq = a.IndexOf('=');
            if (eq > 0)
            {
                cl._values[a[..eq]] = a[(eq + 1)..];
                continue;
            }
            if (ValueOptions.Contains(a))
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"option {a} needs a value");
                cl._values[a] = args[++i];
            }
            else cl._flags.Add(a);
        }
        return cl;
    }

    public string? Get(string name) => _values.GetValueOrDefault(name);

    public bool Has(string flag) => _flags.Contains(flag) || _values.ContainsKey(flag);
}
